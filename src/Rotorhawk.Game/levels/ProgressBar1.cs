using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>Shows the loading-screen service's progress (0 to 100) on the slider of its own object.</summary>
public sealed class ProgressBar1 : Behaviour
{
    private Slider? slider;

    protected override void OnStart() => slider = GetComponent<Slider>();

    protected override void OnTick() => SceneRef.Need(this, slider, nameof(slider)).Value = LoadingScreen.Instance.Progress;
}
