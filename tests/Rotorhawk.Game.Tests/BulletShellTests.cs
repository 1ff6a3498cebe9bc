/*
 * Follows a Bullet shell that chases a Transform given to Seek, with no pool involved. Fire sets
 * up target, shell and effect; the tests then step frames of 0.1 s and look for a cloned impact
 * effect among the root objects.
 */
using System.Numerics;
using Rotorhawk.Engine;

public class BulletShellTests
{
    private static (Runtime rt, Bullet shell, SceneObject target, SceneObject impact) Fire(Vector3 targetAt)
    {
        Log.Clear();
        var rt = new Runtime();
        var impact = new SceneObject("Impact");
        var target = rt.CreateObject("target");
        target.Transform.Position = targetAt;
        var shellObj = rt.CreateObject("shell");
        var shell = shellObj.AddComponent<Bullet>();
        shell.impactEffect = impact;
        shell.Seek(target.Transform);
        return (rt, shell, target, impact);
    }

    /// <summary>
    /// Counts live clones only; the template was never added to the runtime.
    /// </summary>
    private static int Impacts(Runtime rt) => rt.Roots.Count(o => o.Name == "Impact(Clone)" && !o.IsDestroyed);

    [Fact]
    public void FliesAtTheTargetAndBurstsAtItsOwnPositionOnArrival()
    {
        // 70 m/s at dt 0.1: 7 m a frame; from 10 m away it moves once, then is within one step.
        var (rt, shell, target, impact) = Fire(new Vector3(6, 0, 8));
        rt.Frame(0.1f);
        var pos = shell.Transform.Position;
        // The direction is (0.6, 0, 0.8), and 7 m along it gives (4.2, 0, 5.6).
        Assert.True(Vector3.Distance(new Vector3(4.2f, 0, 5.6f), pos) < 1e-3f);
        Assert.True(Vector3.Dot(shell.Transform.Forward, Vector3.Normalize(new Vector3(6, 0, 8))) > 0.999f);
        rt.Frame(0.1f);
        Assert.True(shell.SceneObject.IsDestroyed);
        var burst = rt.Roots.Single(o => o.Name == "Impact(Clone)");
        // The 3 m left is less than a step, so the shell bursts where it stands and does not move
        // on to the target first.
        Assert.True(Vector3.Distance(pos, burst.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void VanishesWithoutAnEffectWhenTheTargetIsGone()
    {
        // At 100 m the shell is still in flight when its target is destroyed.
        var (rt, shell, target, impact) = Fire(new Vector3(0, 0, 100));
        rt.Frame(0.1f);
        rt.Destroy(target);
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        Assert.True(shell.SceneObject.IsDestroyed);
        Assert.Equal(0, Impacts(rt));
        // Even a warning would fail this, so losing the target has to be handled quietly.
        Assert.Empty(Log.Entries);
    }
}
