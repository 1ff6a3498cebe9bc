using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Tests;

public class WaveDemoSceneTests
{
    [Fact]
    public void HudFollowsTheWavesOfTheDemoScene()
    {
        var rt = PoolDemoSceneTests.Load("waves_demo");
        var text = rt.FindByPath("WaveCanvas/WaveHud")!.GetComponent<Text>()!;
        rt.Frame(1f / 60f);
        Assert.Equal("Wave 1   next in 5", text.Value);
        rt.Run(6 * 60, 1f / 60f);
        Assert.Equal("Wave 1", text.Value);
        Assert.True(Log.Contains("Spawning Wave: Scouts"));
        // The scouts leave after 6 s; the next search ends the wave and the countdown to the squad shows.
        rt.Run(9 * 60, 1f / 60f);
        Assert.True(Log.Contains("Wave Completed!"));
        Assert.StartsWith("Wave 2   next in ", text.Value);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }
}
