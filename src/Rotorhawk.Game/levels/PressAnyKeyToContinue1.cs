using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// On a loading scene: activates the level as soon as it is ready, with no input. A loading scene that shows an
/// advert names it in <see cref="advert"/>: the level then waits until that advert's first show is over, and no
/// level starts while a full-screen advert is up.
/// </summary>
public sealed class PressAnyKeyToContinue1 : Behaviour
{
    public InterstitialAd? advert;
    private bool sceneIsReady;

    protected override void OnStart() => LoadingScreen.Instance.AddReadyListener(this, OnReady);

    private void OnReady() => sceneIsReady = true;

    protected override void OnTick()
    {
        if (!sceneIsReady) return;
        if (advert != null && !advert.IsDestroyed && !advert.FirstShowOver) return;
        if (World.GetSystem<AdsService>()?.ShowingPlacement != null) return;
        LoadingScreen.Instance.Activate();
    }
}
