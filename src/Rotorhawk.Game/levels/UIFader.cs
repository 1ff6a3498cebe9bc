using System.Collections;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>Fades a UI panel's canvas group: in over 2.5 s whenever the panel becomes active, and in or out over 0.5 s on demand.</summary>
public sealed class UIFader : Behaviour
{
    public CanvasGroup? uiElement;

    // One routine steps all the fades running at once, each as a routine of its own would: a panel opened in
    // play makes no iterator. Made with the fader, since a panel that starts hidden is first created in play.
    private readonly CanvasFadeSet _fades;

    public UIFader() => _fades = new CanvasFadeSet(this, logDone: true);

    private CanvasGroup UiElement => SceneRef.Need(this, uiElement, nameof(uiElement));

    protected override void OnEnable() => _fades.Start(UiElement, 1f, 2.5f);

    public void FadeIn() => _fades.Start(UiElement, 1f, 0.5f);

    public void FadeOut() => _fades.Start(UiElement, 0f, 0.5f);

    /// <summary>Moves the alpha from start to end over lerpTime seconds of game time, stepping once per physics step.</summary>
    public IEnumerator FadeCanvasGroup(CanvasGroup cg, float start, float end, float lerpTime)
    {
        float began = Time.Time;
        while (true)
        {
            // A zero or negative duration finishes at once instead of dividing by zero.
            float fraction = lerpTime > 0f ? (Time.Time - began) / lerpTime : 1f;
            cg.Alpha = Mathx.Lerp(start, end, fraction);
            if (fraction >= 1f)
            {
                Log.Info("done");
                yield break;
            }
            yield return Wait.PhysicsStep;
        }
    }
}
