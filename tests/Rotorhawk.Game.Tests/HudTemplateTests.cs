/*
 * Checks the HUD templates in content/templates/hud.json as wired, rather than HUDs assembled in
 * code. Each test loads the templates, clones one or more into a Runtime, runs a frame where
 * components must start, then drives them and looks up children by name. Renaming a template or a
 * child in the JSON therefore breaks these lookups.
 */
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

public class HudTemplateTests
{
    /// <summary>
    /// Climbs from the test binary's folder until a folder holds Rotorhawk.sln and returns the
    /// content path beside it, without checking that the path exists. Reaching the drive root
    /// without a match throws.
    /// </summary>
    internal static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rotorhawk.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content folder not found above " + AppContext.BaseDirectory);
    }

    internal static IReadOnlyDictionary<string, SceneObject> Load(string file)
    {
        // Registration happens on every load, so a test needs no setup of its own before asking
        // for templates.
        GameSetup.Register();
        var root = ContentRoot();
        return SceneLoader.LoadTemplates(Path.Combine(root, "templates", file), root);
    }

    [Fact]
    public void The_target_hud_counts_and_opens_its_panels_from_the_template()
    {
        var rt = new Runtime();
        var t = Load("hud.json");
        var hud = rt.Clone(t["TargetHud"]);
        rt.Frame(1f / 60f);
        var counter = hud.GetComponent<Instance_UI_Canvas>()!;
        Assert.Equal("Target : 0 / 4", hud.Transform.Find("TargetText")!.SceneObject.GetComponent<Text>()!.Value);
        for (int i = 0; i < 4; i++) counter.addScore();
        var panel = hud.Transform.Find("CompletePanel")!.SceneObject;
        Assert.True(panel.ActiveSelf);
        Assert.True(hud.Transform.Find("BasePanel")!.SceneObject.ActiveSelf);
        // The click must close the panel through the button's wiring in the template, as the test
        // attaches no handler.
        panel.Transform.Find("CloseButton")!.SceneObject.GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_score_and_loss_huds_are_wired()
    {
        // With an empty store the record is 0, so a single add is enough to set a new record of 1.
        Prefs.DeleteAll();
        var rt = new Runtime();
        var t = Load("hud.json");
        var score = rt.Clone(t["ScoreHud"]);
        var loss = rt.Clone(t["PlayerLossHud"]);
        // The clone is not kept, because the last assertion reaches this counter through its
        // static instance.
        rt.Clone(t["TerroristHud"]);
        rt.Frame(1f / 60f);
        score.GetComponent<Instance_UI_Canvas_Count_Up_Down1>()!.findPage_Add();
        rt.Frame(1f / 60f);
        Assert.Equal(" Record : 1", score.Transform.Find("RecordText")!.SceneObject.GetComponent<Text>()!.Value);
        loss.GetComponent<DeadPlayerUi>()!.findPayer();
        Assert.True(loss.Transform.Find("PlayerLostPanel")!.SceneObject.ActiveSelf);
        Assert.Equal("Terrorist 3", Instance_UI_Canvas_Count_Up_Down.instance!.txtPages!.Value);
    }

    [Fact]
    public void The_cracked_glass_overlay_starts_clear_and_takes_the_cockpit_damage()
    {
        var rt = new Runtime();
        var overlay = rt.Clone(Load("hud.json")["CrackedGlassOverlay"]);
        var group = overlay.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);
        var cockpit = rt.CreateObject("Cockpit");
        cockpit.AddComponent<OnPCol>().brokenGlass = group;
        var enemy = rt.CreateObject("Spray");
        // The collision is delivered by message name with the sender as argument. One hit from an
        // object tagged "ai" raises the alpha from 0 to 0.3.
        enemy.Tag = "ai";
        cockpit.SendMessage("OnParticleCollision", enemy);
        Assert.Equal(0.3f, group.Alpha);
    }
}
