/*
 * Checks the trigger zone behaviours by sending them enter, stay and exit events and reading which
 * objects or behaviours are on afterwards. Three tests raise the events by hand through
 * DamageTestKit, so no frame is run and the tag of the collider alone decides the outcome. The
 * last test gives the zone and a moving drone real colliders and lets the physics step raise the
 * events.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using static DamageTestKit;

public class DamageTriggerZoneTests
{
    private readonly Runtime _rt = new();

    [Fact]
    public void Entering_as_the_player_completes_the_stage_for_good()
    {
        var zone = _rt.CreateObject("Zone");
        var z = zone.AddComponent<ontrigerenter>();
        z.completeUi = _rt.CreateObject("Complete");
        z.completeUi.SetActive(false);
        z.myUi2 = _rt.CreateObject("Hint");

        Enter(zone, Body(_rt, "Enemy"));
        Assert.False(z.completeUi.ActiveSelf);
        Assert.True(z.myUi2.ActiveSelf);

        var player = Body(_rt, "Player");
        Enter(zone, player);
        // Leaving must not undo the completion, so the exit comes before the checks.
        Exit(zone, player);
        Assert.True(z.completeUi.ActiveSelf);
        Assert.False(z.myUi2.ActiveSelf);
    }

    [Fact]
    public void Stay_zone_shows_its_prompt_only_while_the_player_is_inside()
    {
        var zone = _rt.CreateObject("Zone");
        var z = zone.AddComponent<ontrigerstay>();
        z.myUi = _rt.CreateObject("Prompt");
        z.myUi.SetActive(false);
        var player = Body(_rt, "Player");
        var other = Body(_rt, "j");

        Stay(zone, other);
        Assert.False(z.myUi.ActiveSelf);
        Stay(zone, player);
        Assert.True(z.myUi.ActiveSelf);
        // The prompt is already showing here, so a zone that ignored the tag on exit would hide it
        // and fail.
        Exit(zone, other);
        Assert.True(z.myUi.ActiveSelf);
        Exit(zone, player);
        Assert.False(z.myUi.ActiveSelf);
    }

    [Fact]
    public void Ai_zone_runs_its_behaviour_while_a_target_spot_is_inside()
    {
        var zone = _rt.CreateObject("Zone");
        var z = zone.AddComponent<ontrigerstayAi>();
        z.on = _rt.CreateObject("Follower").AddComponent<Listed>();
        // Switched off first, so that a later true can come only from the zone.
        z.on.Enabled = false;
        var spot = Body(_rt, "jspot");

        Stay(zone, Body(_rt, "Player"));
        Assert.False(z.on.Enabled);
        Stay(zone, spot);
        Assert.True(z.on.Enabled);
        Exit(zone, spot);
        Assert.False(z.on.Enabled);
    }

    [Fact]
    public void Zones_answer_the_physics_world_as_the_player_flies_through()
    {
        var zone = _rt.CreateObject("Zone");
        zone.AddComponent<BoxCollider>().IsTrigger = true;
        var z = zone.AddComponent<ontrigerstay>();
        z.myUi = _rt.CreateObject("Prompt");
        z.myUi.SetActive(false);

        var player = _rt.CreateObject("Drone");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 0, -5);
        var body = player.AddComponent<RigidBody>();
        body.UseGravity = false;
        player.AddComponent<SphereCollider>();
        // A few frames at rest outside the zone show that the prompt does not appear without
        // contact.
        _rt.Run(3, 0.02f);
        Assert.False(z.myUi.ActiveSelf);

        body.Velocity = new Vector3(0, 0, 10);
        _rt.Run(30, 0.02f); // about at the centre
        Assert.True(z.myUi.ActiveSelf);
        // Fifty more frames are one second, about 10 units of travel at this speed, which carries
        // the drone out the far side.
        _rt.Run(50, 0.02f);
        Assert.False(z.myUi.ActiveSelf);
    }
}
