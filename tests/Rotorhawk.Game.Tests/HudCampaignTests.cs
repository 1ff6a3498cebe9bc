using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Physics;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

/// <summary>
/// The campaign's shared drone and HUD templates, placed as a level places them: the crosshair follows the gun's
/// line onto a target, the markers find targets and let go of fallen ones, the hull bar and the loss text follow
/// the cockpit's two healths.
/// </summary>
public class HudCampaignTests
{
    private sealed class Rig
    {
        public readonly Runtime Rt = new(seed: 3);
        public readonly SceneObject Drone, Hud, Wall;
        public readonly Camera Camera;
        public readonly Text Loss;

        public Rig()
        {
            Log.Clear();
            var t = HudTemplateTests.Load("campaign.json");
            Drone = Rt.Clone(t["PlayerDrone"], new Vector3(0, 5, 0), Quaternion.Identity);
            Drone.GetComponent<dronemovementcf2>()!.Enabled = false;
            Drone.GetComponent<RigidBody>()!.IsKinematic = true;
            var cam = Rt.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 6.5f, -6);
            Camera = cam.AddComponent<Camera>();
            Hud = Rt.Clone(t["CampaignHud"]);
            Loss = Rt.CreateObject("LossText").AddComponent<Text>();
            Hud.GetComponent<DroneHealthHud>()!.lossText = Loss;
            // As a level wires them: the cockpit's glass is the HUD's.
            var cockpit = Drone.GetComponent<OnPCol>()!;
            cockpit.brokenGlass = Hud.Transform.Find("Glass")!.SceneObject.GetComponent<CanvasGroup>();
            cockpit.explosion = null;   // no pool here for the burst it leaves
            // A target the gun's line meets: a tall wall 30 m ahead with a receiver of its own.
            Wall = Rt.CreateObject("Wall");
            Wall.Tag = "Enemy";
            Wall.Transform.Position = new Vector3(0, 0, 30);
            var box = Wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(6, 14, 1);
            box.Center = new Vector3(0, 7, 0);
            Wall.AddComponent<DamageEnable>();
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) Rt.Frame(1f / 60f); }

        public SceneObject Find(string path) => Hud.Transform.Find(path)!.SceneObject;
    }

    [Fact]
    public void The_crosshair_sits_where_the_guns_line_meets_the_world_and_reddens_on_a_live_target()
    {
        var rig = new Rig();
        rig.Frames(2);
        var reticle = rig.Find("Aim/GunReticle");
        Assert.True(reticle.ActiveSelf);
        var muzzle = rig.Drone.Transform.Find("Gun/Muzzle")!;
        Assert.True(rig.Rt.Physics.Raycast(muzzle.Position, muzzle.Forward, out var hit, 300f, -261));
        var p = rig.Camera.WorldToScreenPoint(hit.Point);
        var at = reticle.GetComponent<RectTransform>()!.Offset;
        Assert.InRange(Vector2.Distance(at, new Vector2(p.X, p.Y)), 0f, 0.5f);
        var crosshair = rig.Hud.GetComponent<Crosshair>()!;
        Assert.Equal(crosshair.targetColor, reticle.GetComponent<Image>()!.Color);
        // The drone has no rocket pod: its reticle stays hidden.
        Assert.False(rig.Find("Aim/RocketReticle").ActiveSelf);

        // Tilting the guns down moves the point down the screen; a fallen target no longer reddens it.
        rig.Drone.GetComponent<GunPitch>()!.pitch = 6f;
        rig.Rt.Input.SetKey(Rotorhawk.Engine.Input.KeyCode.F, true);
        rig.Frames(1);
        rig.Rt.Input.SetKey(Rotorhawk.Engine.Input.KeyCode.F, false);
        rig.Frames(1);
        Assert.True(reticle.GetComponent<RectTransform>()!.Offset.Y > at.Y + 2f);
        rig.Wall.GetComponent<DamageEnable>()!.exploded = true;
        rig.Frames(1);
        Assert.Equal(crosshair.idleColor, reticle.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Markers_show_each_live_target_with_its_distance_point_to_those_out_of_view_and_go_when_they_fall()
    {
        var rig = new Rig();
        var behind = rig.Rt.CreateObject("Behind");
        behind.Tag = "Enemy";
        behind.Transform.Position = new Vector3(-20, 0, -40);
        behind.AddComponent<DamageEnable>();
        rig.Frames(2);
        var markers = rig.Find("Markers").Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf && o.Name.StartsWith("Marker")).ToList();
        Assert.Equal(2, markers.Count);
        string Distance(SceneObject m) => m.Transform.Find("Distance")!.SceneObject.GetComponent<Text>()!.Value;
        bool Arrow(SceneObject m) => m.Transform.Find("Arrow")!.SceneObject.ActiveSelf;
        var ahead = markers.Single(m => !Arrow(m));
        int metres = (int)MathF.Round(Vector3.Distance(rig.Camera.Transform.Position, new Vector3(0, 2.5f, 30)));
        Assert.Equal(metres + " m", Distance(ahead));
        var pinned = markers.Single(Arrow);
        var at = pinned.GetComponent<RectTransform>()!.Offset;
        Assert.True(at.X <= 41f || at.X >= 1239f || at.Y <= 41f || at.Y >= 679f, $"the arrow sits at {at}, not at an edge");

        behind.GetComponent<DamageEnable>()!.exploded = true;
        rig.Wall.SetActive(false);
        rig.Frames(1);
        Assert.DoesNotContain(rig.Find("Markers").Transform.Children, c => c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_hull_bar_takes_the_lower_health_flashes_on_hits_cracks_by_stage_and_the_loss_names_the_cause()
    {
        var rig = new Rig();
        rig.Frames(2);
        var cockpit = rig.Drone.GetComponent<OnPCol>()!;
        var fill = rig.Find("Health/Fill").GetComponent<Image>()!;
        var value = rig.Find("Health/Value").GetComponent<Text>()!;
        var glass = rig.Find("Glass").GetComponent<CanvasGroup>()!;
        Assert.Equal("100%", value.Value);
        Assert.False(rig.Find("DamageFlash").ActiveSelf);

        cockpit.Damage(30f);            // a shell: the hull health, which the glass rule never shows
        rig.Frames(1);
        Assert.Equal(0.7f, fill.FillAmount, 3);
        Assert.Equal("70%", value.Value);
        Assert.True(rig.Find("DamageFlash").ActiveSelf);
        Assert.Equal(0.3f, glass.Alpha, 3);
        rig.Frames(30);
        Assert.False(rig.Find("DamageFlash").ActiveSelf);

        cockpit.Damage(55f);
        bool warned = false;
        for (int i = 0; i < 40; i++) { rig.Frames(1); warned |= rig.Find("LowHealth").ActiveSelf; }
        Assert.True(warned);
        Assert.Equal(0.8f, glass.Alpha, 3);

        cockpit.Damage(20f);            // the hull runs out: the drone is lost to the shells
        rig.Frames(2);
        Assert.Equal(rig.Hud.GetComponent<DroneHealthHud>()!.shellLoss, rig.Loss.Value);
        Assert.Equal("0%", value.Value);
    }

    [Fact]
    public void A_drone_lost_to_enemy_tracers_is_told_so()
    {
        var rig = new Rig();
        rig.Frames(2);
        var spray = rig.Rt.CreateObject("Spray");
        spray.Tag = "ai";
        var cockpit = rig.Drone.GetComponent<OnPCol>()!;
        // Tracers of an enemy ("ai") emitter cross the cockpit's collider, one a frame.
        var at = rig.Drone.Transform.Position;
        for (int i = 0; i < 12 && !cockpit.IsDestroyed; i++)
        {
            rig.Rt.Physics.ParticleStep(at - new Vector3(0, 0, 3), at + new Vector3(0, 0, 3), -1, spray, out _);
            rig.Frames(2);
        }
        Assert.True(cockpit.IsDestroyed);
        rig.Frames(2);
        Assert.Equal(rig.Hud.GetComponent<DroneHealthHud>()!.glassLoss, rig.Loss.Value);
    }
}
