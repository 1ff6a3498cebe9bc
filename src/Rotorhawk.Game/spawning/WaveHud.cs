using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Spawning;

/// <summary>
/// Shows a wave spawner's wave number, and while it counts down the whole seconds left before that wave, so the
/// player knows what is coming; with a <see cref="unitTag"/>, while a wave runs, how many of its units (objects
/// with that tag still in play) are left. The text is rebuilt only when a shown number changes.
/// </summary>
public class WaveHud : Behaviour
{
    /// <summary>The object carrying the wave spawner.</summary>
    public SceneObject? spawner;
    public Text? text;
    public string waveLabel = "Wave ";
    public string countdownLabel = "   next in ";
    /// <summary>Tag of the wave's units to count while it runs; empty counts none.</summary>
    public string unitTag = "";
    public string unitLabel = "   left ";

    private IWaveSpawner? _spawner;
    private int _shownWave = -1, _shownSeconds = -1, _shownUnits = -1;
    // The texts of the first waves, a minute of countdown and a wave's units left, made at start so the line
    // makes no garbage.
    private const int PreparedWaves = 10, PreparedSeconds = 60, PreparedUnits = 30;
    private string[,]? _texts, _unitTexts;

    protected override void OnStart()
    {
        _spawner = spawner?.GetComponent<IWaveSpawner>();
        if (_spawner == null) Log.Error($"{SceneObject.Path}: WaveHud has no wave spawner to show.");
        text ??= GetComponent<Text>();
        if (text == null) Log.Error($"{SceneObject.Path}: WaveHud has no text to write to.");
        _texts = new string[PreparedWaves + 1, PreparedSeconds + 2];
        for (int w = 0; w <= PreparedWaves; w++)
            for (int s = -1; s <= PreparedSeconds; s++) _texts[w, s + 1] = Compose(w, s, -1);
        if (unitTag.Length > 0)
        {
            _unitTexts = new string[PreparedWaves + 1, PreparedUnits + 1];
            for (int w = 0; w <= PreparedWaves; w++)
                for (int u = 0; u <= PreparedUnits; u++) _unitTexts[w, u] = Compose(w, -1, u);
        }
    }

    private string Compose(int wave, int seconds, int units)
        => seconds >= 0 ? waveLabel + wave + countdownLabel + seconds
            : units >= 0 ? waveLabel + wave + unitLabel + units : waveLabel + wave;

    protected override void OnTick()
    {
        if (_spawner == null || text == null) return;
        int wave = _spawner.NextWave;
        // -1 stands for "no countdown shown" while a wave runs.
        int seconds = _spawner.IsCounting ? Math.Max(0, (int)MathF.Ceiling(_spawner.WaveCountdown)) : -1;
        int units = seconds < 0 ? Units() : -1;
        if (wave == _shownWave && seconds == _shownSeconds && units == _shownUnits) return;
        _shownWave = wave;
        _shownSeconds = seconds;
        _shownUnits = units;
        bool prepared = wave >= 0 && wave <= PreparedWaves;
        text.Value = units >= 0 && prepared && units <= PreparedUnits && _unitTexts != null ? _unitTexts[wave, units]
            : units < 0 && prepared && seconds <= PreparedSeconds && _texts != null ? _texts[wave, seconds + 1]
            : Compose(wave, seconds, units);
    }

    private int Units()
    {
        if (unitTag.Length == 0) return -1;
        var all = World.FindAllWithTag(unitTag);
        int n = 0;
        for (int i = 0; i < all.Count; i++)
            if (TargetState.IsLive(all[i])) n++;
        return n;
    }
}
