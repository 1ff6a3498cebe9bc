/*
 * Holds the fire button for ten seconds of warm-up and ten measured seconds, and demands that the
 * second stretch allocates nothing on this thread. The gun, pool, bullets, effects and damage
 * messages all run inside that stretch, so an allocation in any of them fails the test.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

[Collection(Measured.Alone)]
public class BulletSteadyFireTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HoldingTheTriggerMakesNoGarbage(bool hitting)
    {
        // Bullets that hit the wall (damage, hit effect, release) or fly out their life (timed release).
        var r = new BulletRange((t, range) =>
        {
            var b = t.AddComponent<Bulletfrompool>();
            b.speed = 200f;
            b.layerMask = hitting ? Layers.AllLayers : 0;
            b.hitEffect = range.hitFx;
            b.missEffect = range.missFx;
        }, "Bullet", 80);
        // Room is reserved up front because a growing list would be counted as garbage from the
        // game.
        r.Wall(30f, "HitBox").GetComponent<DamageProbe>()!.Damages.Capacity = 10_000;
        var gunObj = r.rt.CreateObject("gun");
        var audio = gunObj.AddComponent<AudioSource>();
        audio.PlayOnEnable = false;
        audio.Clip = "synth:gunshot";
        var gun = gunObj.AddComponent<gun1>();
        // The gun's shot is only an empty object with the pool's name; the bullets that fly come
        // from the range's template.
        gun.shot = new SceneObject("Bullet");
        gun.shotSpawn = gunObj.Transform;
        gun.fireRate = 0.05f;
        r.rt.Input.SetButton("Fire1", true);
        // Warm-up: every pooled bullet and effect has been used once.
        r.rt.Run(600, 1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        r.rt.Run(600, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        int hits = r.rt.Roots.Single(o => o.Name == "wall").GetComponent<DamageProbe>()!.Damages.Count;
        // The count covers both runs, 20 s in all. A shot every three frames gives 400 and every
        // four gives 300, so rounding in the fire timer is allowed for.
        if (hitting) Assert.InRange(hits, 250, 400);
        else Assert.Equal(0, hits);
        Assert.Empty(Log.Entries);
    }
}
