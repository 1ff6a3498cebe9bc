/*
 * Adds one to the target counter at start, then plays a sound.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;

namespace Rotorhawk.Game.Hud;

public class Instance_UI_ScoreAudio : Behaviour
{
    public AudioSource? audioSource;

    protected override void OnStart()
    {
        var counter = CounterToken.Live(this, Instance_UI_Canvas.instance);
        if (counter == null) return;
        counter.addScore();
        // The score is already counted here, so an unset source throws without undoing it.
        SceneRef.Need(this, audioSource, nameof(audioSource)).Play();
    }
}
