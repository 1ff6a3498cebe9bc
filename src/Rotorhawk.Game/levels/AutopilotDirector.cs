using Rotorhawk.Engine;
using Rotorhawk.Engine.Hosting;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// The autopilot's side of the menus: with `--autopilot` it stays across scene loads and presses what a player
/// would between the levels. On the main menu it presses Play; when the menu comes back after the levels the
/// campaign is over and it stops (a run without a window ends there); on a loading screen it presses Continue once the level is ready; after a loss it
/// presses Retry. A scene with a live pilot of its own (an <see cref="Autopilot"/> on a level's drone or the
/// menu, a mission's or the arcade's pilot) is left to it; in a level without one (not built yet) the completion panel's Continue is pressed here once it shows.
/// Each press waits <see cref="delay"/> seconds after the button appears, so a watcher sees the screen.
/// </summary>
public sealed class AutopilotDirector : Behaviour
{
    public float delay = 1.5f;

    private readonly List<Button> _buttons = new(64);
    // The menus and pilots of the scene, found by the scan: the world's look-up makes a list each time the first
    // one it meets is switched off (a mission's pilot before its start, the menu's pilot once stopped).
    private readonly List<MainMenu> _menus = new(4);
    private readonly List<Autopilot> _autopilots = new(4);
    private readonly List<MissionPilot> _missionPilots = new(4);
    private readonly List<ArcadePilot> _arcadePilots = new(4);
    private string _scene = "";
    private SceneObject? _marker;
    private float _nextScan;
    private bool _played, _over;
    private Button? _waiting;
    private float _since;

    /// <summary>Makes the director for a run with the autopilot on; it lives until the run ends.</summary>
    public static void Start(Runtime runtime)
    {
        var o = runtime.CreateObject("AutopilotDirector");
        o.SurvivesSceneLoad = true;
        o.AddComponent<AutopilotDirector>();
    }

    protected override void OnTick()
    {
        if (World.SceneName != _scene || _marker == null || _marker.IsDestroyed || Time.UnscaledTime >= _nextScan) Scan();
        bool menu = FirstLive(_menus) != null;
        if (!menu) _played = true;
        else if (_played)
        {
            if (_over) return;
            // Back at the main menu after the levels: the campaign is over. A run without a window ends here.
            _over = true;
            var menuPilot = FirstLive(_autopilots);
            if (menuPilot != null) menuPilot.Enabled = false;
            Log.Info("autopilot: the campaign is over, back at the main menu");
            if (Session.Current?.Options.Headless == true) World.Quit();
            return;
        }
        var next = Choose(menu);
        if (next != _waiting)
        {
            _waiting = next;
            _since = Time.UnscaledTime;
        }
        if (_waiting == null || Time.UnscaledTime - _since < delay) return;
        var press = _waiting;
        _waiting = null;
        Log.Info($"autopilot: pressing {press.SceneObject.Name} in {World.SceneName}");
        press.Click();
    }

    /// <summary>The button to press next in this scene, or none.</summary>
    private Button? Choose(bool menu)
    {
        // A scene whose own autopilot presses its buttons is left to it.
        if (SceneAutopilotLive()) return null;
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy || !b.Interactable) continue;
            string name = b.SceneObject.Name;
            if (menu)
            {
                if (name == "Play") return b;
                continue;
            }
            if (name == "Retry" || name == "Continue") return b;
        }
        return null;
    }

    private bool SceneAutopilotLive() => FirstLive(_autopilots) != null || FirstLive(_missionPilots) != null || FirstLive(_arcadePilots) != null;

    /// <summary>The first of the scan's finds, in scene order, that is switched on and not destroyed.</summary>
    private static T? FirstLive<T>(List<T> found) where T : Behaviour
    {
        for (int i = 0; i < found.Count; i++)
            if (found[i].IsLive) return found[i];
        return null;
    }

    // Walks the scene in place, depth first: a list of every object would have to grow to the size of the largest
    // scene the first time the director scans it, and a scan can come in the middle of play.
    private void Scan()
    {
        _scene = World.SceneName;
        _nextScan = Time.UnscaledTime + 1f;
        _buttons.Clear();
        _menus.Clear();
        _autopilots.Clear();
        _missionPilots.Clear();
        _arcadePilots.Clear();
        _marker = null;
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    // One pass over each object's components, tested against the classes themselves: a generic look-up per class
    // tests through the runtime's cast cache, and this scan meets every kind of component there is, so it was the
    // call that grew the cache's table (98 KB, on the game thread, at the first rescan of a level).
    private void Collect(SceneObject o)
    {
        if (_marker == null && o != SceneObject && !o.SurvivesSceneLoad) _marker = o;
        bool button = false, menu = false, autopilot = false, mission = false, arcade = false;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                // The first of each kind on an object, as a look-up by type would find.
                case Button b when !button: button = true; _buttons.Add(b); break;
                case MainMenu m when !menu: menu = true; _menus.Add(m); break;
                case Autopilot p when !autopilot: autopilot = true; _autopilots.Add(p); break;
                case MissionPilot p when !mission: mission = true; _missionPilots.Add(p); break;
                case ArcadePilot p when !arcade: arcade = true; _arcadePilots.Add(p); break;
            }
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject);
    }
}
