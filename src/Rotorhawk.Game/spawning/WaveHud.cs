using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

/// <summary>
/// Shows a wave spawner's wave number, and while it counts down the whole seconds left before that wave, so the
/// player knows what is coming. The text is rebuilt only when a shown number changes.
/// </summary>
public class WaveHud : Behaviour
{
    /// <summary>The object carrying the wave spawner.</summary>
    public SceneObject? spawner;
    public Text? text;
    public string waveLabel = "Wave ";
    public string countdownLabel = "   next in ";

    private IWaveSpawner? _spawner;
    private int _shownWave = -1, _shownSeconds = -1;
    // The texts of the first waves and a minute of countdown, made at start so the countdown makes no garbage.
    private const int PreparedWaves = 10, PreparedSeconds = 60;
    private string[,]? _texts;

    protected override void OnStart()
    {
        _spawner = spawner?.GetComponent<IWaveSpawner>();
        if (_spawner == null) Log.Error($"{SceneObject.Path}: WaveHud has no wave spawner to show.");
        text ??= GetComponent<Text>();
        if (text == null) Log.Error($"{SceneObject.Path}: WaveHud has no text to write to.");
        _texts = new string[PreparedWaves + 1, PreparedSeconds + 2];
        for (int w = 0; w <= PreparedWaves; w++)
            for (int s = -1; s <= PreparedSeconds; s++) _texts[w, s + 1] = Compose(w, s);
    }

    private string Compose(int wave, int seconds)
        => seconds < 0 ? waveLabel + wave : waveLabel + wave + countdownLabel + seconds;

    protected override void OnTick()
    {
        if (_spawner == null || text == null) return;
        int wave = _spawner.NextWave;
        // -1 stands for "no countdown shown" while a wave runs.
        int seconds = _spawner.IsCounting ? Math.Max(0, (int)MathF.Ceiling(_spawner.WaveCountdown)) : -1;
        if (wave == _shownWave && seconds == _shownSeconds) return;
        _shownWave = wave;
        _shownSeconds = seconds;
        text.Value = _texts != null && wave >= 0 && wave <= PreparedWaves && seconds <= PreparedSeconds
            ? _texts[wave, seconds + 1] : Compose(wave, seconds);
    }
}
