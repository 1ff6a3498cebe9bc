using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;

namespace Rotorhawk.Game.Enemies;

/// <summary>Plays a clip picked at random from <see cref="anim"/> each time it is switched on.</summary>
public class RandomAnim : Behaviour
{
    public Animator? animator;
    public List<AnimationClip> anim = new();

    protected override void OnEnable()
    {
        if (anim.Count == 0) return;
        animator!.Play(anim[Random.Range(0, anim.Count)].name);
    }
}
