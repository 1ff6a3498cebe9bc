/*
 * Checks that WeaponFlash lights a lamp and bursts particles as soon as a pooled object comes out,
 * then resets for the next use. The first test gives it a separate child flash on a shot from
 * ObjectPoolManager; the second puts it on the effect itself, reused through PoolManager.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

public class BulletFlashTests
{
    [Fact]
    public void MuzzleFlashLightsAtTheMuzzleStaysThereAndGoesDark()
    {
        var template = new SceneObject("Shot");
        var flashObj = new SceneObject("Flash");
        flashObj.Transform.SetParent(template.Transform, false);
        var light = flashObj.AddComponent<Light>();
        var particles = flashObj.AddComponent<ParticleSystem>();
        // With play-on-enable off, any particles seen must have been started by the flash.
        particles.PlayOnEnable = false;
        particles.Burst = 5;
        particles.Loop = false;
        var flash = template.AddComponent<WeaponFlash>();
        flash.FlashObject = flashObj.Transform;
        flash.FlashTime = 0.1f;
        // A pool of one makes the second pass reuse the same shot, so a flash left dark or out of
        // place would show.
        var (rt, mgr) = PoolWorld.Create(("Shot", 1, template));

        for (int shot = 0; shot < 2; shot++)
        {
            var obj = mgr.Acquire("Shot", new Vector3(0, 1, 2), Quaternion.Identity)!;
            var held = obj.Transform.GetChild(0);
            var lamp = held.SceneObject.GetComponent<Light>()!;
            // No frame has run yet, so the lamp has to be lit during Acquire.
            Assert.True(lamp.Enabled);
            Assert.True(held.SceneObject.GetComponent<ParticleSystem>()!.ParticleCount > 0);
            // The shot flies on; the flash keeps to the muzzle while lit.
            obj.Transform.Position = new Vector3(0, 1, 10);
            rt.Frame(0.05f);
            Assert.Equal(new Vector3(0, 1, 2), held.Position);
            Assert.True(lamp.Enabled);
            // 0.05 s and 0.06 s add up to 0.11 s, just past the flash time of 0.1 s.
            rt.Frame(0.06f);
            Assert.False(lamp.Enabled);
            // Once dark, the flash returns to its place on the shot, or the next one would light
            // at the old muzzle.
            Assert.Equal(Vector3.Zero, held.LocalPosition);
            mgr.Release(obj);
        }
    }

    [Fact]
    public void ReusedEffectFlashesAtItsNewPlace()
    {
        Log.Clear();
        var rt = new Runtime();
        var pm = rt.CreateObject("effects").AddComponent<PoolManager>();
        var template = new SceneObject("Spark");
        template.AddComponent<Light>();
        var ps = template.AddComponent<ParticleSystem>();
        ps.PlayOnEnable = false;
        ps.Burst = 3;
        ps.Loop = false;
        template.AddComponent<WeaponFlash>();
        pm.CreatePool(template, 1);
        // The first child is the pool's holder and the child below it is its single instance.
        var spark = pm.Transform.GetChild(0).GetChild(0).SceneObject;
        pm.ReuseObject(template, new Vector3(4, 0, 0), Quaternion.Identity);
        var burst = spark.GetComponent<ParticleSystem>()!;
        Assert.True(spark.GetComponent<Light>()!.Enabled);
        Assert.Equal(3, burst.ParticleCount);
        // The burst must come after the object is moved, or the particles would be born at the old
        // position.
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(new Vector3(4, 0, 0), p.Position));
    }
}
