using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// The open menus and panels of one world, last opened on top. While one is open the keyboard and gamepad drive
/// the UI inside it (arrows, Tab, Enter, Space, d-pad, A), and Escape or B presses its back button: the top panel
/// closes first, and the pause key that frame does nothing more.
/// </summary>
public sealed class MenuPanels : IWorldSystem
{
    // A value in a list with room for a stack of panels: opening one in play (the completion panel) makes no garbage.
    private struct Entry
    {
        public required SceneObject Scope;
        public Button? Back;
        public SceneObject? First;
    }

    private readonly Runtime _runtime;
    private readonly List<Entry> _open = new(8);
    private SceneObject? _top;
    private int _cancelFrame = -1;

    private MenuPanels(Runtime runtime) => _runtime = runtime;

    public static MenuPanels For(Runtime rt)
    {
        var m = rt.GetSystem<MenuPanels>();
        if (m == null) { m = new MenuPanels(rt); rt.AddSystem(m); }
        return m;
    }

    /// <summary>The panels of the running world, or null in a world the game was not installed in that never opened one.</summary>
    public static MenuPanels? Current => Runtime.CurrentOrNull?.GetSystem<MenuPanels>();

    /// <summary>Whether a panel is open in the running world (touch controls stay hidden then).</summary>
    public static bool AnyOpen => Current is { } m && m.Top != null;

    /// <summary>True in the frame in which Escape or B closed a panel: the pause key leaves that press alone.</summary>
    public static bool CancelTaken => Current is { } m && m._cancelFrame == m._runtime.Clock.FrameCount;

    /// <summary>Set while a binding waits for its key: the keys go to it, not to the menus.</summary>
    public bool Capturing { get; set; }

    /// <summary>
    /// Opens a panel on top: it is moved after its siblings too, so it is drawn over the HUD and over what a level
    /// added to the same canvas.
    /// </summary>
    public void Open(SceneObject scope, Button? back, SceneObject? first = null)
    {
        Close(scope);
        _open.Add(new Entry { Scope = scope, Back = back, First = first });
        if (scope.Transform.Parent != null && scope.Transform.SiblingIndex != scope.Transform.Parent.ChildCount - 1)
        {
            scope.Transform.SetAsLastSibling();
            _runtime.GetSystem<UiSystem>()?.Invalidate();
        }
    }

    public void Close(SceneObject scope)
    {
        for (int i = _open.Count - 1; i >= 0; i--) if (_open[i].Scope == scope) _open.RemoveAt(i);
    }

    private Entry? Top
    {
        get
        {
            for (int i = _open.Count - 1; i >= 0; i--)
            {
                var e = _open[i];
                if (e.Scope.IsDestroyed) { _open.RemoveAt(i); continue; }
                if (e.Scope.ActiveInHierarchy) return e;
            }
            return null;
        }
    }

    void IWorldSystem.BeginFrame()
    {
        var ui = _runtime.GetSystem<UiSystem>();
        if (ui == null) return;
        var found = Top;
        ui.NavigationEnabled = found != null && !Capturing;
        ui.FocusScope = found?.Scope;
        bool opened = found?.Scope != _top;
        _top = found?.Scope;
        if (found is not { } top) return;
        // A panel that opens puts the focus on its first button, so Enter acts on something visible; a panel still
        // fading in gets it once its buttons show.
        if ((opened || ui.Focused == null) && !(top.First != null && ui.Focus(top.First))) FocusFirst(ui, top.Scope, opened);
        var input = _runtime.Input;
        if (Capturing)
        {
            // Escape ends the wait for a key; nothing behind the panel may take it too.
            if (input.GetKeyDownRaw(KeyCode.Escape)) _cancelFrame = _runtime.Clock.FrameCount;
            return;
        }
        if (input.GetKeyDownRaw(KeyCode.Escape) || input.GetKeyDownRaw(KeyCode.JoystickButton1))
        {
            if (top.Back != null && top.Back.IsLive && top.Back.Interactable)
            {
                top.Back.Click();
                _cancelFrame = _runtime.Clock.FrameCount;
            }
        }
    }

    private static void FocusFirst(UiSystem ui, SceneObject scope, bool opened)
    {
        // A panel opened this frame joins the element list at the next refresh.
        if (opened) ui.Refresh();
        var elements = ui.Elements;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if ((e.Button != null || e.Slider != null) && IsInside(e.SceneObject, scope) && ui.Focus(e.SceneObject)) return;
        }
    }

    private static bool IsInside(SceneObject o, SceneObject scope)
    {
        for (var t = o.Transform; t != null; t = t.Parent) if (t.SceneObject == scope) return true;
        return false;
    }

    void IWorldSystem.SceneUnloaded()
    {
        _open.Clear();
        _top = null;
        Capturing = false;
    }
}
