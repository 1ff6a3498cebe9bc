using Rotorhawk.Engine;

[Collection(Measured.Alone)]
public class LevelsDirectorTests
{
    [Fact]
    public void The_directors_scan_of_a_scene_larger_than_any_before_makes_no_garbage()
    {
        var rt = new Runtime();
        AutopilotDirector.Start(rt);
        rt.Run(3, 1f / 60f);
        // A level far larger than the first scene, nested as scene files nest objects; the director scans it a
        // second after its last scan, in the middle of play.
        for (int i = 0; i < 300; i++)
        {
            var group = rt.CreateObject("Group" + i);
            for (int k = 0; k < 10; k++) rt.CreateObject("Item" + k, group.Transform);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(90, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_scene_whose_pilot_is_switched_off_costs_the_director_nothing_a_frame()
    {
        var rt = new Runtime();
        // A mission's pilot before it takes over, or the menu's once stopped: there, but not live.
        var drone = rt.CreateObject("Drone");
        drone.SetActive(false);
        drone.AddComponent<Autopilot>().Enabled = false;
        drone.SetActive(true);
        AutopilotDirector.Start(rt);
        rt.Run(3, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Run(120, 1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
