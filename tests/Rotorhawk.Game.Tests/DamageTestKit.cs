using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;

/// <summary>Raises the physics events the receivers listen to, as the physics step would.</summary>
internal static class DamageTestKit
{
    public static void Hit(SceneObject target, float damage) => target.SendMessage("Damage", damage);

    public static void Particles(SceneObject target, SceneObject emitter) => target.SendMessage("OnParticleCollision", emitter);

    public static void Enter(SceneObject zone, Collider other) => zone.SendMessage("OnTriggerEnter", other);
    public static void Stay(SceneObject zone, Collider other) => zone.SendMessage("OnTriggerStay", other);
    public static void Exit(SceneObject zone, Collider other) => zone.SendMessage("OnTriggerExit", other);

    public static SceneObject Emitter(Runtime rt, string tag)
    {
        var o = rt.CreateObject("Emitter");
        o.Tag = tag;
        return o;
    }

    public static Collider Body(Runtime rt, string tag)
    {
        var o = rt.CreateObject(tag + "Body");
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>A behaviour that counts its start logic, for score templates and listed behaviours.</summary>
    public sealed class Counter : Behaviour
    {
        [ThreadStatic] public static int Starts;
        protected override void OnStart() => Starts++;
    }

    public sealed class Listed : Behaviour { }
}
