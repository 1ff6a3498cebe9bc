/*
 * Loads the campaign's scenes into a Runtime inside the test process and steps it by hand, a
 * sixtieth of a second a frame. The constructor replaces the static stores, clears the log and
 * registers the game before it makes the Runtime, because that state outlives a single test. A
 * test then sets preferences if it needs any, calls Load, acts through button clicks, raw input or
 * SendMessage, runs frames so that the game can react, and asserts on panels, clock, stores and
 * log. Settings or progress that a scene should find must be in the stores before Load.
 */
using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Scenes;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Tests;

/// <summary>The campaign's menu, settings, pause menu and help panel, in the real scenes.</summary>
public class CampaignMenuTests
{
    private readonly Runtime _rt;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance for each. Fresh stores keep one test's
    /// settings and unlocks out of the next, and the cleared log lets tests assert that it holds no
    /// errors.
    /// </summary>
    public CampaignMenuTests()
    {
        Log.Clear();
        Prefs.Store = new PreferenceStore();
        PlayerSettings.Store = new PreferenceStore();
        Autopilot.Requested = false;
        GameSetup.Register();
        _rt = new Runtime();
    }

    /// <summary>
    /// The two frames let the new scene's objects run before a test looks at them. They count
    /// towards timed events, such as the wave countdown.
    /// </summary>
    private void Load(string scene)
    {
        SceneManager.Current.LoadSceneNow(scene);
        _rt.Run(2, 1f / 60f);
    }

    /// <summary>
    /// A wrong path throws here, while a missing component comes back as null and throws where the
    /// test first uses it.
    /// </summary>
    private T At<T>(string path) where T : Component => _rt.FindByPath(path)!.GetComponent<T>()!;

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so a second Press of the same
    /// key is seen as a new press and not as the key still held.
    /// </summary>
    private void Press(KeyCode key)
    {
        _rt.Input.SetKey(key, true);
        _rt.Frame(1f / 60f);
        _rt.Input.SetKey(key, false);
        _rt.Frame(1f / 60f);
    }

    /// <summary>
    /// Level i is open when i is not above the level reached: with 2 stored, levels 1 and 2 are
    /// open and 3 and 4 locked. The level buttons and the mission buttons must agree.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, false, false, false })]
    [InlineData(2, new[] { true, true, false, false })]
    [InlineData(4, new[] { true, true, true, true })]
    public void The_level_select_locks_the_levels_beyond_the_one_reached(int reached, bool[] open)
    {
        // Stored before the menu loads, so the menu comes up with the progress already in place.
        Prefs.SetInt("levelReached", reached);
        Load("MainMenu");
        var buttons = Enumerable.Range(1, 4).Select(i => At<Button>($"Canvas/LevelsPanel/Level{i}").Interactable);
        Assert.Equal(open, buttons);
        var missions = Enumerable.Range(1, 4).Select(i => At<Button>($"Canvas/LevelsPanel/Mission{i}").Interactable);
        Assert.Equal(open, missions);
    }

    [Fact]
    public void The_settings_panel_stores_in_the_settings_file_applies_at_once_and_escape_goes_back()
    {
        Load("MainMenu");
        At<Button>("Canvas/MainButtons/Settings").Click();
        _rt.Frame(1f / 60f);
        Assert.True(_rt.FindByPath("Canvas/SettingsPanel")!.ActiveInHierarchy);
        Assert.False(_rt.FindByPath("Canvas/MainButtons")!.ActiveSelf);
        At<Slider>("Canvas/SettingsPanel/SoundPage/Master volume").Value = 0.25f;
        At<Slider>("Canvas/SettingsPanel/SoundPage/Engine volume").Value = 0.5f;
        At<Button>("Canvas/SettingsPanel/TabControls").Click();
        At<Slider>("Canvas/SettingsPanel/ControlsPage/Mouse and stick sensitivity").Value = 2f;
        // Starts from a fresh store, so one click turns the option on, stored as 1; the same goes
        // for Fullscreen below.
        At<Button>("Canvas/SettingsPanel/ControlsPage/Invert aiming pitch").Click();
        At<Button>("Canvas/SettingsPanel/TabGraphics").Click();
        At<Button>("Canvas/SettingsPanel/GraphicsPage/Fullscreen").Click();
        _rt.Frame(1f / 60f);

        var store = PlayerSettings.Store;
        Assert.Equal((0.25f, 2f, 1, 1), (store.GetFloat(PlayerSettings.MasterVolumeKey), store.GetFloat(PlayerSettings.SensitivityKey),
            store.GetInt(PlayerSettings.InvertKey), store.GetInt(PlayerSettings.FullscreenKey)));
        Assert.Equal((0.25f, 0.5f), (AudioSystem.Current!.MasterVolume, AudioSystem.Current!.EngineVolume));
        Assert.Equal((2f, true, true), (_rt.Input.MouseSensitivity, _rt.Input.InvertMouseY, _rt.Fullscreen));
        Assert.Equal("On", At<Text>("Canvas/SettingsPanel/GraphicsPage/Fullscreen/Label").Value);
        // Settings go to their own store: changing them must leave the progress store untouched.
        Assert.Empty(Prefs.Store.Values);

        Press(KeyCode.Escape);
        Assert.False(_rt.FindByPath("Canvas/SettingsPanel")!.ActiveSelf);
        Assert.True(_rt.FindByPath("Canvas/MainButtons")!.ActiveSelf);

        // A fresh world (a new run) takes them from the store in its first frame, without any settings panel.
        var next = new Runtime();
        next.Frame(1f / 60f);
        Assert.Equal((0.25f, 2f, true, true), (next.GetSystem<AudioSystem>()!.MasterVolume, next.Input.MouseSensitivity, next.Input.InvertMouseY, next.Fullscreen));
        // Load goes through SceneManager.Current, so the first world has to be the current one
        // again before a scene is loaded for it.
        _rt.MakeCurrent();
        Load("Level_1");

        // The mouse-look axes follow them: twice the movement, and "Mouse Y" turned round.
        _rt.Input.SetPointer(new Vector2(600, 300));
        // This frame takes in the starting position, so the jump to it is not part of the movement
        // measured next.
        _rt.Frame(1f / 60f);
        _rt.Input.SetPointer(new Vector2(610, 290));
        _rt.Frame(1f / 60f);
        // The pointer moved 10 pixels right, and 2 at sensitivity 2 means 0.1 a pixel before
        // scaling. It also moved 10 pixels up the screen, as y grows downwards, which inversion
        // turns into -2.
        Assert.Equal(2f, _rt.Input.GetAxis("Mouse X"), 3);
        Assert.Equal(-2f, _rt.Input.GetAxis("Mouse Y"), 3);
    }

    [Fact]
    public void A_binding_is_changed_by_pressing_its_button_then_the_key_and_a_taken_key_is_refused()
    {
        Load("MainMenu");
        At<Button>("Canvas/MainButtons/Settings").Click();
        _rt.Frame(1f / 60f);
        At<Button>("Canvas/SettingsPanel/TabKeys").Click();
        At<Button>("Canvas/SettingsPanel/KeysPage/FireKey").Click();
        _rt.Frame(1f / 60f);
        Assert.Equal("press a key...", At<Text>("Canvas/SettingsPanel/KeysPage/FireKey/Label").Value);
        // J already turns the drone left, so it is refused: Fire stays on Space and the message
        // names the action that holds the key.
        Press(KeyCode.J);
        Assert.Equal(KeyCode.Space, PlayerSettings.KeyFor(GameAction.Fire));
        Assert.Contains("Turn left", At<Text>("Canvas/SettingsPanel/Message").Value);
        At<Button>("Canvas/SettingsPanel/KeysPage/FireKey").Click();
        _rt.Frame(1f / 60f);
        Press(KeyCode.F);
        Assert.Equal(KeyCode.F, PlayerSettings.KeyFor(GameAction.Fire));
        Assert.Equal("F", At<Text>("Canvas/SettingsPanel/KeysPage/FireKey/Label").Value);

        // In play the gun answers F, and Space no longer fires it.
        Load("Level_1");
        // Space is held for ten frames first and let go before F goes down, so a bullet seen at
        // the end can only come from F.
        _rt.Input.SetKey(KeyCode.Space, true);
        _rt.Run(10, 1f / 60f);
        // Looks for active bullets, so inactive objects that carry the tag do not count as shots.
        Assert.DoesNotContain(_rt.FindAllWithTag("Bullet"), b => b.ActiveInHierarchy);
        _rt.Input.SetKey(KeyCode.Space, false);
        _rt.Input.SetKey(KeyCode.F, true);
        _rt.Run(10, 1f / 60f);
        Assert.Contains(_rt.FindAllWithTag("Bullet"), b => b.ActiveInHierarchy);
    }

    /// <summary>
    /// 7 is cut to 1 and -3 to 0, while a value that is not a number gives 1, full volume, and not
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void Stored_volumes_out_of_range_are_clamped_not_trusted(float stored, float applied)
    {
        // The value goes straight into the store, past the settings panel. NaN is written as text,
        // the form in which a settings file could hold it.
        if (float.IsFinite(stored)) PlayerSettings.Store.SetFloat(PlayerSettings.MasterVolumeKey, stored);
        else PlayerSettings.Store.SetString(PlayerSettings.MasterVolumeKey, "NaN");
        // Assigning the property to itself matters only through its setter, which runs here after
        // the raw value has been written.
        PlayerSettings.Store = PlayerSettings.Store;
        Load("Level_1");
        Assert.Equal(applied, AudioSystem.Current!.MasterVolume);
    }

    [Fact]
    public void Escape_stops_game_time_and_resume_restart_and_menu_give_it_back()
    {
        Load("Level_1");
        var drone = _rt.FindByPath("PlayerDrone")!;
        var panel = _rt.FindByPath("CampaignHud/PausePanel")!;
        var controls = _rt.FindByPath("CampaignHud/Controls")!;
        Assert.False(panel.ActiveSelf);

        Assert.False(controls.ActiveSelf);   // a desktop shows no touch controls until asked
        PlayerSettings.ShowTouchControls = true;
        _rt.Frame(1f / 60f);
        Assert.True(controls.ActiveSelf);
        // Escape sets the clock's scale to 0, opens the panel and hides the touch controls
        // together; Resume must undo all three.
        Press(KeyCode.Escape);
        Assert.Equal(0f, _rt.Clock.Scale);
        Assert.True(panel.ActiveSelf);
        Assert.False(controls.ActiveSelf);
        var at = drone.Transform.Position;
        float time = _rt.Clock.Time;
        // The climb key is held for 60 paused frames. Position and game time must then be exactly
        // equal to before, not just close, since at scale 0 no time passes.
        _rt.Input.SetKey(KeyCode.I, true);
        _rt.Run(60, 1f / 60f);
        _rt.Input.SetKey(KeyCode.I, false);
        Assert.Equal((at, time), (drone.Transform.Position, _rt.Clock.Time));

        At<Button>("CampaignHud/PausePanel/Resume").Click();
        _rt.Frame(1f / 60f);
        Assert.Equal(1f, _rt.Clock.Scale);
        Assert.False(panel.ActiveSelf);
        Assert.True(controls.ActiveSelf);

        Press(KeyCode.Escape);
        At<Button>("CampaignHud/PausePanel/Restart").Click();
        // The click only asks for the scene; the frame after it carries the change out and brings
        // the scale back to 1.
        _rt.Frame(1f / 60f);
        Assert.Equal(("Level_1", 1f), (_rt.SceneName, _rt.Clock.Scale));
        // The scene's name is the same after a restart, so the destroyed old drone is the proof
        // that the level was really built anew.
        Assert.True(drone.IsDestroyed);

        Press(KeyCode.Escape);
        At<Button>("CampaignHud/PausePanel/MainMenu").Click();
        _rt.Frame(1f / 60f);
        Assert.Equal(("MainMenu", 1f), (_rt.SceneName, _rt.Clock.Scale));
    }

    [Fact]
    public void The_on_screen_gun_and_stick_work_with_the_mouse()
    {
        PlayerSettings.ShowTouchControls = true;
        Load("Level_1");
        // The gun button sits at the right edge, half-way down; the stick at the bottom left.
        _rt.Input.SetPointer(new Vector2(1200, 360));
        _rt.Input.SetMouseButton(0, true);
        _rt.Run(3, 1f / 60f);
        // No key was set, so the button on the screen itself must have made Space read as held,
        // and letting go of the mouse must end that.
        Assert.True(InputFacade.GetKey(KeyCode.Space));
        Assert.Contains(_rt.FindAllWithTag("Bullet"), b => b.ActiveInHierarchy);
        _rt.Input.SetMouseButton(0, false);
        _rt.Frame(1f / 60f);
        Assert.False(InputFacade.GetKey(KeyCode.Space));

        _rt.Input.SetPointer(new Vector2(150, 570));
        _rt.Input.SetMouseButton(0, true);
        _rt.Frame(1f / 60f);
        // The stick is gripped at y 570 and dragged 80 pixels up to 490, which must read as at
        // least half forward. Letting go brings the axis back to exactly 0.
        _rt.Input.SetPointer(new Vector2(150, 490));
        _rt.Run(2, 1f / 60f);
        Assert.InRange(InputFacade.GetAxis("Vertical"), 0.5f, 1f);
        _rt.Input.SetMouseButton(0, false);
        _rt.Frame(1f / 60f);
        Assert.Equal(0f, InputFacade.GetAxis("Vertical"));
    }

    [Fact]
    public void A_gamepad_climbs_turns_and_fires_through_its_buttons()
    {
        Load("Level_1");
        var drone = _rt.FindByPath("PlayerDrone")!;
        float y = drone.Transform.Position.Y;
        _rt.Input.SetKey(KeyCode.JoystickButton3, true);   // Y
        _rt.Frame(1f / 60f);
        // The game asks for the keyboard key I, so the gamepad button has to show up as that key
        // and not only as itself.
        Assert.True(InputFacade.GetKey(KeyCode.I));
        _rt.Run(60, 1f / 60f);
        _rt.Input.SetKey(KeyCode.JoystickButton3, false);
        Assert.True(drone.Transform.Position.Y > y + 1f, $"climbed from {y} to {drone.Transform.Position.Y}");

        // Read after the climb, so the turn is measured from where the drone points now. Both
        // buttons then go down together, which also shows that turning and firing do not block
        // each other.
        float yaw = drone.GetComponent<dronemovementcf2>()!.currentYRotation;
        _rt.Input.SetKey(KeyCode.JoystickButton5, true);   // right shoulder
        _rt.Input.SetKey(KeyCode.JoystickButton1, true);   // B
        _rt.Run(30, 1f / 60f);
        Assert.True(drone.GetComponent<dronemovementcf2>()!.currentYRotation > yaw + 5f);
        Assert.Contains(_rt.FindAllWithTag("Bullet"), b => b.ActiveInHierarchy);
    }

    [Fact]
    public void The_outpost_completes_at_eight_wrecks_and_is_lost_when_the_glass_breaks()
    {
        Load("Level_2");
        Assert.Equal("Target : 0 / 8", At<Text>("CampaignHud/TargetText").Value);
        // Each round wrecks one tank and one jeep with 60 damage apiece, so four rounds make the
        // eight wrecks of the counter.
        for (int i = 1; i <= 4; i++)
        {
            _rt.FindByPath($"Targets/Tank{i}/Hull")!.SendMessage("Damage", 60f);
            _rt.FindByPath($"Targets/Jeep{i}")!.SendMessage("Damage", 60f);
            _rt.Frame(1f / 60f);
        }
        Assert.Equal("Target : 8 / 8", At<Text>("CampaignHud/TargetText").Value);
        var panel = _rt.FindByPath("Panels/CompletePanel")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(("Level_3", 3), (panel.GetComponent<CompleteLevel>()!.nextLevel, panel.GetComponent<CompleteLevel>()!.levelToUnlock));

        // The loss is tried in the same world, with the completion panel already open; this first
        // shows that winning did not open the lost panel as well.
        Assert.False(_rt.FindByPath("LossHud/LostPanel")!.ActiveSelf);
        _rt.FindByPath("PlayerDrone")!.SendMessage("Damage", 150f);
        _rt.Run(2, 1f / 60f);
        Assert.True(_rt.FindByPath("LossHud/LostPanel")!.ActiveSelf);
        Assert.Equal(1f, At<CanvasGroup>("CampaignHud/Glass").Alpha);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_outpost_hud_shows_the_coming_wave_and_its_countdown()
    {
        Load("Level_2");
        var text = At<Text>("CampaignHud/WaveText");
        Assert.Equal("Wave 1   next in 20", text.Value);
        // 19.5 seconds plus the two frames of Load leave a little under half a second of the 20,
        // and the text still shows 1, so the countdown rounds up. The 60 frames after that carry
        // it past zero.
        _rt.Run(60 * 19 + 30, 1f / 60f);
        Assert.Equal("Wave 1   next in 1", text.Value);
        _rt.Run(60, 1f / 60f);
        Assert.StartsWith("Wave 1   raiders left ", text.Value);   // the first raiders are on their way
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_outpost_gunners_tracers_crack_and_break_the_glass()
    {
        Load("Level_2");
        var drone = _rt.FindByPath("PlayerDrone")!;
        var glass = drone.GetComponent<OnPCol>()!;
        // With its movement off and its body kinematic, the drone neither flies nor falls away
        // from the spot where it is placed, so the gunner alone decides the outcome.
        drone.GetComponent<dronemovementcf2>()!.Enabled = false;
        drone.GetComponent<Rotorhawk.Engine.Physics.RigidBody>()!.IsKinematic = true;
        // Hover in front of a gunner, inside its range and in its sight line.
        drone.Transform.Position = _rt.FindByPath("Defences/Gunner1")!.Transform.Position + new Vector3(0, 1.2f, 12f);

        // After two and a half seconds the glass must be hurt but not gone: health from 0 to 85
        // and the cracks at least 0.3 visible.
        _rt.Run(150, 1f / 60f);
        Assert.InRange(glass.health, 0, 85);
        Assert.True(At<CanvasGroup>("CampaignHud/Glass").Alpha >= 0.3f);
        // Gives the gunner up to ten more seconds and stops at the frame in which the drone is
        // destroyed.
        for (int i = 0; i < 600 && !drone.IsDestroyed; i++) _rt.Frame(1f / 60f);
        Assert.True(drone.IsDestroyed, $"glass at {glass.health}");
        _rt.Run(2, 1f / 60f);
        Assert.True(_rt.FindByPath("LossHud/LostPanel")!.ActiveSelf);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Two gun hits add up to 32 damage and one blast gives 60; either must be enough. The test
    /// does not say that a single gun hit is too little.
    /// </summary>
    [Theory]
    [InlineData(16f, 2)]   // gun hits
    [InlineData(60f, 1)]   // a rocket's blast
    public void Outpost_barrels_blow_up_when_shot(float damage, int hits)
    {
        Load("Level_2");
        var barrel = _rt.FindByPath("Props/Barrel1")!;
        for (int i = 0; i < hits; i++) barrel.SendMessage("Damage", damage);
        _rt.Frame(1f / 60f);
        Assert.True(barrel.IsDestroyed);
        Assert.Contains(_rt.FindComponents<FlashLight2>(), f => f.SceneObject.ActiveInHierarchy);   // the explosion's flash
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_outpost_hides_its_rocket_button_with_the_other_controls_while_paused()
    {
        PlayerSettings.ShowTouchControls = true;
        Load("Level_2");
        var rocket = _rt.FindByPath("CampaignHud/Rocket")!;
        Press(KeyCode.Escape);
        // The rocket button sits beside the Controls object and not under it, so hiding Controls
        // does not hide it and it needs its own check.
        Assert.Equal((0f, false, false), (_rt.Clock.Scale, rocket.ActiveSelf, _rt.FindByPath("CampaignHud/Controls")!.ActiveSelf));
        Press(KeyCode.Escape);
        Assert.Equal((1f, true), (_rt.Clock.Scale, rocket.ActiveSelf));
    }

    [Fact]
    public void H_and_the_help_buttons_show_and_hide_the_controls()
    {
        Load("Level_1");
        var help = _rt.FindByPath("CampaignHud/HelpPanel")!;
        Assert.False(help.ActiveSelf);
        Press(KeyCode.H);
        Assert.True(help.ActiveSelf);
        At<Button>("CampaignHud/HelpPanel/Close").Click();
        // No frame is run between click and check: the help buttons act at once, unlike a scene
        // change.
        Assert.False(help.ActiveSelf);
        At<Button>("CampaignHud/HelpButton").Click();
        Assert.True(help.ActiveSelf);

        Load("MainMenu");
        At<Button>("Canvas/MainButtons/Controls").Click();
        Assert.True(_rt.FindByPath("Canvas/HelpPanel")!.ActiveSelf);
    }

    // Mended: help ran game time on, Escape with help open unpaused the game under it, and "?" fired a rocket.
    [Fact]
    public void Help_pauses_escape_closes_the_top_panel_first_and_a_click_on_the_ui_fires_nothing()
    {
        Load("Level_2");
        var help = _rt.FindByPath("CampaignHud/HelpPanel")!;
        var pause = _rt.FindByPath("CampaignHud/PausePanel")!;
        // A quick click on "?" (press and release before one frame) opens help and launches no rocket.
        var at = At<RectTransform>("CampaignHud/HelpButton").ScreenRect.Center;
        // The pointer rests on the button for a frame before the press, so the click lands on an
        // element that it is already over.
        _rt.Input.SetPointer(at);
        _rt.Frame(1f / 60f);
        _rt.Input.SetMouseButton(0, true);
        // Both edges arrive before the next frame, which must still take them as one click
        // although the mouse button is up again by then.
        _rt.Input.SetMouseButton(0, false);
        _rt.Run(3, 1f / 60f);
        Assert.True(help.ActiveSelf);
        Assert.Equal(0f, _rt.Clock.Scale);
        Assert.DoesNotContain(_rt.FindAllWithTag("Bullet"), b => b.ActiveInHierarchy && b.Name.StartsWith("Rocket"));
        // Looks for rockets by component, so one without the "Bullet" tag would be caught as well.
        Assert.Empty(ObjectPoolActive("Rocket"));

        Press(KeyCode.Escape);
        // With help alone open, Escape closes it and game time runs on; the same key press must
        // not open the pause panel too.
        Assert.Equal((false, false, 1f), (help.ActiveSelf, pause.ActiveSelf, _rt.Clock.Scale));

        Press(KeyCode.Escape);
        Press(KeyCode.H);
        Assert.Equal((true, true, 0f), (help.ActiveSelf, pause.ActiveSelf, _rt.Clock.Scale));
        Press(KeyCode.Escape);
        // Closing help leaves the pause panel under it, so the clock has to stay at 0 until that
        // is closed as well.
        Assert.Equal((false, true, 0f), (help.ActiveSelf, pause.ActiveSelf, _rt.Clock.Scale));

        // The pause panel's Settings opens the settings panel; Escape goes back to the pause panel, then resumes.
        At<Button>("CampaignHud/PausePanel/Settings").Click();
        _rt.Frame(1f / 60f);
        // Settings takes the pause panel's place and does not lie on top of it, which is why
        // Escape has to bring the pause panel back.
        Assert.Equal((true, false), (_rt.FindByPath("CampaignHud/SettingsPanel")!.ActiveSelf, pause.ActiveSelf));
        Press(KeyCode.Escape);
        Assert.Equal((false, true), (_rt.FindByPath("CampaignHud/SettingsPanel")!.ActiveSelf, pause.ActiveSelf));
        Press(KeyCode.Escape);
        Assert.Equal((false, 1f), (pause.ActiveSelf, _rt.Clock.Scale));
    }

    /// <summary>
    /// Goes through all objects of the world and keeps the active ones whose name starts with the
    /// prefix and which carry a BulletfrompoolRocket, so rockets waiting inactive are left out.
    /// </summary>
    private List<SceneObject> ObjectPoolActive(string prefix)
    {
        var all = new List<SceneObject>();
        _rt.AllObjects(all);
        return all.Where(o => o.Name.StartsWith(prefix, StringComparison.Ordinal) && o.ActiveInHierarchy && o.GetComponent<BulletfrompoolRocket>() != null).ToList();
    }

    [Fact]
    public void The_completion_panel_stores_the_unlock_as_it_opens_and_takes_enter_once_it_shows()
    {
        Load("Level_1");
        // 500 damage is far more than a hull needs, and wrecking the four tanks completes the
        // level.
        for (int i = 1; i <= 4; i++)
        {
            _rt.FindByPath($"Targets/Tank{i}/Hull")!.SendMessage("Damage", 500f);
            _rt.Frame(1f / 60f);
        }
        _rt.Run(3, 1f / 60f);
        var panel = _rt.FindByPath("Panels/CompletePanel")!;
        Assert.True(panel.ActiveSelf);
        Assert.Equal(2, Prefs.GetInt("levelReached"));   // before any button
        // Gives the panel a second before the focus is checked, since Enter presses whichever
        // button holds it.
        _rt.Run(60, 1f / 60f);
        Assert.Equal("Continue", UiSystem.Current!.Focused?.SceneObject.Name);
        Press(KeyCode.Return);
        _rt.Run(2, 1f / 60f);
        // Asks only that the level was left, so a loading screen on the way to the next one passes
        // too.
        Assert.NotEqual("Level_1", _rt.SceneName);
    }
}
