/*
 * Each physics tick eases the rotation towards targetObj; with EagleBot set, it aims off by a
 * random pitch and yaw that OnStart draws first.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Turns towards a target; as an "eagle" it looks slightly off, the offset redrawn every second.</summary>
public class SmoothLookAT : Behaviour
{
    public SceneObject? targetObj;
    public int speed = 5;
    public bool EagleBot;

    internal float RandomDirectionX;
    internal float RandomDirectionY;
    internal float TimeDirection;

    protected override void OnStart()
    {
        if (!EagleBot) return;
        RandomDirectionX = Random.Range(-20, 5);
        RandomDirectionY = Random.Range(-20, 10);
    }

    protected override void OnPhysicsTick()
    {
        float dt = Time.Delta;
        var look = Rotations.LookRotation(targetObj!.Transform.Position - Transform.Position, Vector3.UnitY);
        Quaternion wanted;
        if (EagleBot)
        {
            TimeDirection += dt;
            if (TimeDirection >= 1f)
            {
                RandomDirectionX = Random.Range(-20, 15);
                RandomDirectionY = Random.Range(-20, 10);
                TimeDirection = 0f;
            }
            // As the right-hand factor, the offset turns about the look rotation's own axes, not
            // the world's.
            wanted = look * Rotations.Euler(RandomDirectionX, RandomDirectionY, 0f);
        }
        else wanted = look;
        // Covers a fraction of the angle left: at speed 5 and a 0.02 s tick that is a tenth, so
        // the turn slows as it closes in.
        Transform.Rotation = Rotations.Slerp(Transform.Rotation, wanted, dt * speed);
    }
}
