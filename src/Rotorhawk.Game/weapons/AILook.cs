/*
 * Each tick either serves the current target or searches for one, never both. With a live target
 * it turns, perhaps fires, and checks the target's age; otherwise it scans the tagged objects and
 * records a target, a random weapon index and the time. Those three fields carry the choice over
 * to the following ticks.
 */
using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Weapons;

/// <summary>
/// Turns toward the nearest tagged object within Distance and fires the launcher selector on its own object while
/// the target is near its forward axis; takes a fresh target every three seconds.
/// </summary>
public class AILook : Behaviour
{
    public string[] TargetTag = { "Enemy" };
    public float Distance = 1000f;

    private int indexWeapon;
    private SceneObject? target;
    private WeaponController2? weapon;
    private float timeAIattack;

    internal SceneObject? Target => target;

    protected override void OnStart() => weapon = GetComponent<WeaponController2>();

    protected override void OnTick()
    {
        if (target != null && !target.IsDestroyed)
        {
            var own = Transform.Position;
            var toTarget = target.Transform.Position - own;
            var look = Rotations.LookRotation(toTarget, Vector3.UnitY);
            // The blend factor grows with the tick: 0.02 s gives 1, the whole turn at once, and
            // 0.01 s gives half.
            Transform.Rotation = Rotations.Nlerp(Transform.Rotation, look, Time.Delta * 50f);
            // The length test keeps Normalize from dividing by zero; a dot product above 0.9 means
            // within about 26 degrees of forward.
            if (toTarget.LengthSquared() > 0f && Vector3.Dot(Vector3.Normalize(toTarget), Transform.Forward) > 0.9f && weapon != null)
                weapon.LaunchWeapon(indexWeapon);
            if (Time.Time > timeAIattack + 3f) target = null;
            return;
        }
        target = null;
        var tags = TargetTag;
        for (int t = 0; t < tags.Length; t++)
        {
            var found = World.FindAllWithTag(tags[t]);
            if (found.Count == 0) continue;
            float best = Distance;
            var own = Transform.Position;
            for (int i = 0; i < found.Count; i++)
            {
                float d = Vector3.Distance(found[i].Transform.Position, own);
                // Strictly nearer only, so an object exactly at Distance is ignored and a tie
                // keeps the earlier one.
                if (!(d < best)) continue;
                target = found[i];
                if (weapon != null) indexWeapon = Random.Range(0, weapon.WeaponLists.Count);
                timeAIattack = Time.Time;
                best = d;
            }
        }
    }
}
