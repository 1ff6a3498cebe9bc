/*
 * Checks how damage reaches a soldier and how an area explosion fades with distance. Soldier
 * builds a root that holds the health, with a head and a body whose hit boxes pass damage up to
 * it, scaled by their multiplier. Damage arrives either as a message to a hit box or directly at
 * the root.
 */
using Rotorhawk.Engine;
using static DamageTestKit;

public class DamageTacticalAiTests
{
    private readonly Runtime _rt = new();

    /// <summary>
    /// The head doubles damage. The body carries a hit box and a target component, so one message
    /// to it can be taken twice.
    /// </summary>
    private (TacticalAiHealth health, SceneObject head, SceneObject body) Soldier()
    {
        var root = _rt.CreateObject("Soldier");
        var health = root.AddComponent<TacticalAiHealth>();
        var head = _rt.CreateObject("Head", root.Transform);
        head.AddComponent<TacticalAiHitBox>().damageMultiplier = 2f;
        var body = _rt.CreateObject("Body", root.Transform);
        body.AddComponent<TacticalAiHitBox>();
        body.AddComponent<TacticalAiTarget>();
        _rt.Frame(1f / 60f);
        return (health, head, body);
    }

    [Fact]
    public void Both_damage_messages_reach_the_unit_through_its_hit_boxes()
    {
        var (health, head, body) = Soldier();
        Hit(head, 10f);                       // a bullet's "Damage", doubled on the head
        body.SendMessage("ApplyDamage", 15f); // a turret's ray hit: hit box and target both take it
        // 10 doubled on the head makes 20, and 15 taken by both body components makes 30, which
        // leaves 50.
        Assert.Equal(100f - 20f - 30f, health.health);
        health.SceneObject.SendMessage("Damage", 5f);
        Assert.Equal(45f, health.health);
    }

    [Fact]
    public void A_unit_falls_once_and_comes_back_whole_from_the_pool()
    {
        var (health, head, _) = Soldier();
        int deaths = 0;
        health.onDeath.AddListener(() => deaths++);
        // Doubled, each hit is worth 100, the soldier's whole health, yet after both the death
        // event has fired only once.
        Hit(head, 50f);
        Hit(head, 50f);
        Assert.True(health.dead);
        Assert.Equal(1, deaths);
        _rt.Frame(1f / 60f);
        Assert.True(health.SceneObject.IsDestroyed);

        var (second, _, _) = Soldier();
        second.ApplyDamage(40f);
        // Switching off and on again stands for a trip through the pool; it restores the 60 left
        // to 100.
        second.SceneObject.SetActive(false);
        second.SceneObject.SetActive(true);
        Assert.Equal(100f, second.health);
    }

    /// <summary>
    /// Full damage at the centre, half at 2.5 and none from 5 outwards. At 9 a straight line would
    /// go negative, so the result must stop at zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(2.5f, 50f)]
    [InlineData(5f, 0f)]
    [InlineData(9f, 0f)]
    public void Area_explosion_damage_falls_off_to_nothing_at_its_edge(float distance, float amount)
    {
        var blast = _rt.CreateObject("Blast");
        blast.SetActive(false);
        var e = blast.AddComponent<TacticalAiAreaExplosion>();
        Assert.Equal(amount, e.AmountAt(distance), 3);
    }
}
