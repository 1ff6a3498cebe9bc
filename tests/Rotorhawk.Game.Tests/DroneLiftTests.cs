using System.Numerics;

public class DroneLiftTests
{
    // Axes, held keys, then the lift of dronemovement / dronemovementcf2 (cf3 lifts as cf2), and whether the
    // vertical velocity was damped.
    public static TheoryData<float, float, string, float, float, bool> Cases => new()
    {
        { 0f, 0f, "", 98.1f, 98.1f, false },
        { 0f, 0f, "J", 98.1f, 98.1f, false },
        { 0f, 0f, "L", 98.1f, 98.1f, false },
        { 1f, 0f, "", 281f, 98.1f, true },
        { -0.5f, 0.9f, "", 281f, 98.1f, true },
        { 0f, 1f, "", 135f, 150f, true },
        { 0.1f, -1f, "J", 135f, 150f, true },
        { 0f, 1f, "L", 135f, 150f, true },
        { 1f, 0f, "J", 410f, 410f, true },
        { 1f, 0f, "L", 410f, 410f, true },
        { 1f, 0f, "JL", 410f, 410f, true },
        { 0f, 1f, "JL", 135f, 150f, true },
        { 1f, 0f, "I", 450f, 450f, false },
        { 0f, 1f, "I", 500f, 500f, false },
        { 1f, 1f, "I", 500f, 500f, false },
        { 0f, 0f, "IK", 450f, 450f, false },
        // J with a climb key holds no height; L always does.
        { 1f, 0f, "IJ", 450f, 450f, false },
        { 1f, 0f, "IL", 450f, 450f, true },
        { 1f, 1f, "K", -200f, -200f, false },
        { 0f, 0f, "K", -200f, -200f, false },
        { 1f, 0f, "JK", -200f, -200f, false },
        { 0.21f, 0f, "", 281f, 98.1f, true },
        // Exactly on the threshold: neither active nor idle, so no rule fires and the lift keeps its value.
        { 0.2f, 0f, "", 77f, 77f, false },
        { 0f, -0.2f, "", 77f, 77f, false },
        { 0.2f, 0.2f, "J", 77f, 77f, false },
        // ...but the keys still decide.
        { 0.2f, 0f, "I", 450f, 450f, false },
        { 0f, 0.2f, "K", -200f, -200f, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void LiftFollowsTheRulesInOrder(float v, float h, string keys, float main, float gentle, bool damped)
    {
        foreach (var (model, expected) in new[] { ("main", main), ("cf2", gentle), ("cf3", gentle) })
        {
            var f = new DroneFixture();
            f.Axes(v, h);
            f.Keys(keys);
            f.Body.Velocity = new Vector3(1f, 4f, 2f);
            float lift = 0f;
            switch (model)
            {
                case "main": { var d = f.Add<dronemovement>(); d.upForce = 77f; f.Tick(d.MovementUpDown); lift = d.upForce; break; }
                case "cf2": { var d = f.Add<dronemovementcf2>(); d.upForce = 77f; f.Tick(d.MovementUpDown); lift = d.upForce; break; }
                default: { var d = f.Add<dronemovementcf3>(); d.upForce = 77f; f.Tick(d.MovementUpDown); lift = d.upForce; break; }
            }
            Assert.True(expected == lift, $"{model}: lift {lift}, expected {expected}");
            // Damping eases vy by 5 dt = 0.1 of the way to 0, once, and keeps the horizontal part.
            var want = new Vector3(1f, damped ? 3.6f : 4f, 2f);
            Assert.True(Vector3.Distance(want, f.Body.Velocity) < 1e-5f, $"{model}: velocity {f.Body.Velocity}");
        }
    }
}
