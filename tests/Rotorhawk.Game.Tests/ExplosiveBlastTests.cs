/*
 * Sets off two kinds of explosion among hand-placed objects and checks who is pushed or hurt, and
 * how much. Each test places its targets, runs two frames, activates a blast that was set up while
 * inactive, and runs one more frame before reading the result. Explosion3 acts once per collider,
 * TacticalAiAreaExplosion once per object.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

public class ExplosiveBlastTests
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// Gravity is off, so any velocity comes from the blast.
    /// </summary>
    private RigidBody Body(string name, Vector3 at, int colliders)
    {
        var o = _rt.CreateObject(name);
        o.Transform.Position = at;
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        for (int i = 0; i < colliders; i++) o.AddComponent<SphereCollider>().Radius = 0.5f;
        return body;
    }

    /// <summary>
    /// Returned inactive, with its values already set; nothing goes off until the caller activates
    /// it.
    /// </summary>
    private SceneObject Blast(int force, int radius, params string[] sounds)
    {
        var o = _rt.CreateObject("Blast");
        o.SetActive(false);
        var e = o.AddComponent<Explosion3>();
        e.Force = force;
        e.Radius = radius;
        e.Sounds.AddRange(sounds);
        return o;
    }

    [Fact]
    public void Explosion_pushes_each_body_once_per_collider_in_its_sphere_and_plays_one_sound()
    {
        var one = Body("One", new Vector3(4, 0, 0), 1);
        var two = Body("Two", new Vector3(-4, 0, 0), 2);
        var far = Body("Far", new Vector3(0, 0, 30), 1);
        // The body has no collider of its own. Its child's collider is inside the sphere, yet the
        // push must not pass up to the parent.
        var parent = Body("Parent", new Vector3(0, 0, 4), 0);
        var child = _rt.CreateObject("Child", parent.Transform);
        child.AddComponent<SphereCollider>();
        _rt.Run(2, 0.02f);

        var blast = Blast(50, 10, "synth:explosion", "synth:impact");
        blast.SetActive(true);
        _rt.Run(1, 0.02f);

        Assert.True(one.Velocity.X > 0.01f);
        Assert.True(two.Velocity.X < -0.01f);
        // Both stand 4 units away, so two colliders give exactly twice the speed of one.
        Assert.Equal(2f * one.Velocity.Length(), two.Velocity.Length(), 2);
        Assert.True(one.Velocity.Y > 0f); // lifted
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.Equal(Vector3.Zero, parent.Velocity);

        var voices = new List<AudioSystem.VoiceInfo>();
        AudioSystem.Current!.GetVoices(voices);
        // Either clip may be the one playing, but not both.
        Assert.Single(voices, v => v.Clip is "synth:explosion" or "synth:impact");
    }

    [Fact]
    public void Explosion_without_sounds_still_pushes()
    {
        var one = Body("One", new Vector3(0, 0, 3), 1);
        _rt.Run(2, 0.02f);
        Blast(50, 10).SetActive(true);
        _rt.Run(1, 0.02f);
        Assert.True(one.Velocity.Z > 0.01f);
    }

    [Fact]
    public void Area_explosion_damages_each_object_once_within_its_radius()
    {
        var near = _rt.CreateObject("Near");
        near.Transform.Position = new Vector3(2, 0, 0);
        near.AddComponent<BoxCollider>();
        // A second collider would double the damage if hits were counted per collider.
        near.AddComponent<BoxCollider>();
        var r = near.AddComponent<DamageEnable>();
        var far = _rt.CreateObject("Far");
        far.Transform.Position = new Vector3(20, 0, 0);
        far.AddComponent<BoxCollider>();
        var rf = far.AddComponent<DamageEnable>();
        _rt.Run(2, 0.02f);
        var blast = _rt.CreateObject("Grenade");
        blast.SetActive(false);
        var e = blast.AddComponent<TacticalAiAreaExplosion>();
        e.damage = 50f;
        e.radius = 8f;
        blast.SetActive(true);
        _rt.Run(1, 0.02f);
        // Damage falls off linearly with distance: 50 × (1 - 2/8) = 37.5, leaving 62.5. A second
        // hit would leave 25.
        Assert.Equal(100f - 50f * (1f - 2f / 8f), r.health, 2);
        Assert.Equal(100f, rf.health);
    }
}
