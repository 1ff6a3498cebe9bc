/*
 * Tests the jeeps' follower components, which send a NavAgent toward a target in delayed steps
 * and, in aiFollow, switch another behaviour on or off by distance. Units are built switched off,
 * wired up and then switched on, which sets the speed at once and begins a one-second wait before
 * the first step. The tests therefore check speed immediately and paths or switching only just
 * after a second has passed. Tagged targets are created before the follower is switched on.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Navigation;

public class GroundFollowerTests
{
    private readonly GroundWorld _w = new();

    /// <summary>Something a follower switches on and off.</summary>
    public sealed class Gunner : Behaviour { }

    private (aiFollow follow, Gunner gunner) Follower(Vector3 at)
    {
        var o = _w.Unit("Jeep", at);
        // Off while myAgent and myScript are assigned, because switching on already sets the
        // agent's speed and needs the reference.
        o.SetActive(false);
        var f = o.AddComponent<aiFollow>();
        f.myAgent = o.GetComponent<NavAgent>();
        var g = o.AddComponent<Gunner>();
        f.myScript = g;
        o.SetActive(true);
        return (f, g);
    }

    /// <summary>
    /// Below 10 m the script goes on, beyond 15 m it goes off, and the band between keeps the
    /// earlier state, which stops it flickering at a single limit.
    /// </summary>
    [Theory]
    [InlineData(20f, false, false)]
    [InlineData(20f, true, false)]
    [InlineData(12f, false, false)] // between 10 and 15 the switch stays as it was
    [InlineData(12f, true, true)]
    [InlineData(5f, false, true)]
    public void The_follower_switches_its_script_by_distance_to_the_target(float distance, bool wasOn, bool on)
    {
        _w.Rt.CreateObject("Spot").Tag = "jspot";
        var (f, g) = Follower(new Vector3(distance, 0f, 0f));
        f.myAgent!.IsStopped = true; // hold the distance while the steps run
        // Set after the unit was switched on but before its first step, so it is the state that
        // step finds.
        g.Enabled = wasOn;
        _w.Seconds(1.1f);
        Assert.Equal(on, g.Enabled);
        // A stopped agent is still given its destination, here the origin where the spot stands.
        Assert.Equal(Vector3.Zero, f.myAgent.Destination);
    }

    [Fact]
    public void The_follower_draws_one_speed_from_8_to_12_for_its_agents_and_walks_to_the_target()
    {
        var spot = _w.Rt.CreateObject("Spot");
        spot.Tag = "jspot";
        spot.Transform.Position = new Vector3(0f, 0f, 30f);
        var (f, _) = Follower(Vector3.Zero);
        Assert.InRange(f.myAgent!.Speed, 8f, 12f);
        Assert.False(f.myAgent.HasPath);
        _w.Seconds(1.05f);
        Assert.True(f.myAgent.HasPath);
        // Even at the lowest speed of 8 m/s the 30 m take about 3.75 s, so five seconds are enough
        // to arrive.
        _w.Seconds(5f);
        Assert.True(Vector3.Distance(f.Transform.Position, spot.Transform.Position) < 0.5f);
    }

    [Fact]
    public void Followers_without_a_target_keep_their_speed_and_skip_their_steps()
    {
        var (f, g) = Follower(Vector3.Zero);
        Assert.Null(f.Target);
        _w.Seconds(2f);
        Assert.False(f.myAgent!.HasPath);
        // With no target no step is carried out, so the script keeps its initial enabled state.
        Assert.True(g.Enabled);
        Assert.DoesNotContain(Log.Entries, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Tagged_and_set_followers_walk_at_8_toward_their_targets()
    {
        var enemy = _w.Rt.CreateObject("Tank");
        enemy.Tag = "Enemy";
        enemy.Transform.Position = new Vector3(20f, 0f, 0f);
        var o1 = _w.Unit("F1", Vector3.Zero);
        o1.SetActive(false);
        // TargetTag is not set here, so this relies on aiFollow1 looking for "Enemy" by default;
        // aiFollow2 is handed its target directly.
        var f1 = o1.AddComponent<aiFollow1>();
        f1.myAgent = o1.GetComponent<NavAgent>();
        o1.SetActive(true);

        var marker = _w.Rt.CreateObject("Marker");
        marker.Transform.Position = new Vector3(-20f, 0f, 0f);
        var o2 = _w.Unit("F2", new Vector3(0f, 0f, 5f));
        o2.SetActive(false);
        var f2 = o2.AddComponent<aiFollow2>();
        f2.myAgent = o2.GetComponent<NavAgent>();
        f2.target = marker.Transform;
        o2.SetActive(true);

        Assert.Equal(8f, f1.myAgent!.Speed);
        Assert.Equal(8f, f2.myAgent!.Speed);
        _w.Seconds(1.05f);
        Assert.Equal(new Vector3(20f, 0f, 0f), f1.myAgent.Destination);
        Assert.Equal(new Vector3(-20f, 0f, 0f), f2.myAgent.Destination);
    }

    [Fact]
    public void Steps_pending_when_the_unit_is_switched_off_die_with_it()
    {
        var spot = _w.Rt.CreateObject("Spot");
        spot.Tag = "jspot";
        spot.Transform.Position = new Vector3(0f, 0f, 30f);
        var (f, _) = Follower(Vector3.Zero);
        // Half of the one-second wait has passed. A step that survived the switch would come after
        // another 0.5 s, well below the 0.98 s lower bound.
        _w.Seconds(0.5f);
        f.SceneObject.SetActive(false);
        f.SceneObject.SetActive(true);
        // The new steps start a second after the unit came back, not half a second.
        float moved = _w.TimeUntil(() => f.myAgent!.HasPath, 2f);
        Assert.InRange(moved, 0.98f, 1.05f);
    }
}
