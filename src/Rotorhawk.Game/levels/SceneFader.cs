using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// Changes scenes for the completion panels and the level selector. The load is asked for within the call; the
/// overlay image and the curve are kept as scene data but no fade is drawn (the scene change is immediate).
/// </summary>
public sealed class SceneFader : Behaviour
{
    public Image? img;
    public AnimationCurve? curve;

    protected override void OnStart() => StartRoutine(FadeIn());

    public void FadeTo(string scene) => StartRoutine(FadeOut(scene));

    private IEnumerator FadeIn()
    {
        // The image keeps the colour the scene gave it.
        yield break;
    }

    private IEnumerator FadeOut(string scene)
    {
        SceneManager.Current.LoadScene(scene);
        yield break;
    }
}
