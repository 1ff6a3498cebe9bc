using System.Numerics;

namespace Rotorhawk.Engine.UI;

/// <summary>
/// The world's UI: lays out every canvas against the screen, routes the pointer to buttons and sliders, answers
/// UI ray casts and keeps the debug overlay's commands. It rebuilds its element list only when the UI's make-up
/// changes (an element enabled, disabled, added or moved), so a steady frame allocates nothing.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    private readonly Runtime _runtime;
    // Element records for a full HUD with its panels, made with the world: a panel or marker that comes on in
    // play takes a spare one instead of a new one.
    private const int ReadyElements = 512;
    private readonly List<Canvas> _canvases = new(32);
    private readonly List<UiElement> _elements = new(ReadyElements);
    private readonly Stack<UiElement> _spare = new(ReadyElements);
    private bool _dirty = true;
    private bool _wasDown;
    private Button? _pressedButton;
    private Slider? _dragSlider;
    private RectTransform? _dragRect;
    private Rect _dragArea; // for a slider without a rect transform of its own
    private Button? _hoverButton;
    private UiElement? _focus;
    private SceneObject? _focusObject;
    private Button? _submitted;
    private int _submittedFrames;

    public UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < ReadyElements; i++) _spare.Push(new UiElement());
    }

    /// <summary>The UI of the running world, if any.</summary>
    public static UiSystem? Current => Runtime.CurrentOrNull?.GetSystem<UiSystem>();

    /// <summary>Every element in drawing order: canvases by sort order, each tree depth first (later ones on top).</summary>
    public IReadOnlyList<UiElement> Elements => _elements;
    /// <summary>True while the pointer is over a UI element or an overlay panel.</summary>
    public bool PointerOverUI { get; private set; }
    /// <summary>The topmost element under the pointer as of this frame's UI update.</summary>
    public UiElement? Hovered { get; private set; }
    public OverlayBuffer Overlay { get; } = new();
    /// <summary>
    /// Whether the arrows, Tab, Enter and Space (and a gamepad's d-pad and A) move the focus and press buttons. The
    /// game switches it on while a menu or panel is open, so in play those keys stay the player's.
    /// </summary>
    public bool NavigationEnabled { get; set; }
    /// <summary>Only buttons and sliders inside this object take the focus (the panel on top); null for any.</summary>
    public SceneObject? FocusScope { get; set; }
    /// <summary>The button or slider the keyboard and gamepad act on, drawn with a focus ring; null until they are used.</summary>
    public UiElement? Focused => _focus;
    /// <summary>Bumps whenever the element list is rebuilt (drawers drop their caches then).</summary>
    public int BuildVersion { get; private set; }

    internal static void MarkDirty(UiComponent c)
    {
        var ui = c.SceneObjectOrNull?._runtime?.GetSystem<UiSystem>();
        if (ui == null) return;
        ui._dirty = true;
        if (c is Canvas canvas)
        {
            if (canvas.IsLive) { if (!ui._canvases.Contains(canvas)) ui._canvases.Add(canvas); }
            else ui._canvases.Remove(canvas);
        }
    }

    void IWorldSystem.BeginFrame()
    {
        Refresh();
        bool overOverlay = Overlay.HitsPanel(PointerPosition(out _));
        Overlay.Clear();
        ProcessPointer();
        if (overOverlay)
        {
            PointerOverUI = true;
            if (_runtime.Input.GetPointerButtonDown(0)) _runtime.Input.ClaimMouseButton(0);
        }
        ProcessNavigation();
    }

    void IWorldSystem.EndFrame() => Refresh();

    void IWorldSystem.SceneUnloaded()
    {
        _pressedButton = null;
        _dragSlider = null;
        _dragRect = null;
        _hoverButton = null;
        _focus = null;
        _focusObject = null;
        _submitted = null;
        FocusScope = null;
        _dirty = true;
    }

    /// <summary>Rebuilds the element list at the next refresh (after children were reordered).</summary>
    public void Invalidate() => _dirty = true;

    /// <summary>Brings the layout up to date with the scene and the screen (the UI update does this twice a frame).</summary>
    public void Refresh()
    {
        if (_dirty) Rebuild();
        Layout();
        if (_dirty) { Rebuild(); Layout(); }
        UpdateLooks();
    }

    // ---------------------------------------------------------------- building

    private void Rebuild()
    {
        _dirty = false;
        BuildVersion++;
        for (int i = 0; i < _elements.Count; i++) { _elements[i].Reset(); _spare.Push(_elements[i]); }
        _elements.Clear();
        // Stable by sort order: equal orders keep the order the canvases came alive in.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsLive || HasCanvasAbove(canvas)) continue;
            Walk(canvas.SceneObject, -1, canvas, true);
        }
        // Elements are recycled by a rebuild: the focus finds its object's new element (or none).
        _focus = null;
        if (_focusObject != null)
            for (int i = 0; i < _elements.Count; i++)
                if (_elements[i].SceneObject == _focusObject) { _focus = _elements[i]; break; }
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { IsLive: true }) return true;
        return false;
    }

    private void Walk(SceneObject o, int parentIndex, Canvas canvas, bool root)
    {
        if (!o.ActiveInHierarchy) return;
        var rect = Live(o.GetComponent<RectTransform>());
        var image = Live(o.GetComponent<Image>());
        var text = Live(o.GetComponent<Text>());
        var button = Live(o.GetComponent<Button>());
        var slider = Live(o.GetComponent<Slider>());
        var group = Live(o.GetComponent<CanvasGroup>());
        int index = parentIndex;
        if (root || rect != null || image != null || text != null || button != null || slider != null || group != null)
        {
            var e = _spare.Count > 0 ? _spare.Pop() : new UiElement();
            e.SceneObject = o;
            e.Canvas = canvas;
            e.ParentIndex = parentIndex;
            e.RectTransform = root ? null : rect;
            e.Image = image; e.Text = text; e.Button = button; e.Slider = slider; e.Group = group;
            e.BuiltParent = o.Transform.Parent;
            index = _elements.Count;
            _elements.Add(e);
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].SceneObject, index, canvas, false);
    }

    private static T? Live<T>(T? c) where T : Component => c is { IsLive: true } ? c : null;

    // ---------------------------------------------------------------- layout

    private void Layout()
    {
        var screen = _runtime.Input.ScreenSize;
        float sw = MathF.Max(1f, screen.X), sh = MathF.Max(1f, screen.Y);
        var reference = Canvas.ReferenceSize;
        float scale = MathF.Min(sw / reference.X, sh / reference.Y);
        var area = new Rect((sw - reference.X * scale) * 0.5f, (sh - reference.Y * scale) * 0.5f, reference.X * scale, reference.Y * scale);
        foreach (var c in _canvases) { c.Scale = scale; c.ScreenRect = area; }

        for (int i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            var o = e.SceneObject;
            if (o.IsDestroyed || o.Transform.Parent != e.BuiltParent) { _dirty = true; continue; }
            Rect rect;
            float alpha = 1f;
            bool interactable = true, blocks = true;
            if (e.ParentIndex < 0)
                rect = e.RectTransform?.Place(area, scale) ?? area;
            else
            {
                var p = _elements[e.ParentIndex];
                rect = e.RectTransform?.Place(p.ScreenRect, scale) ?? p.ScreenRect;
                alpha = p.Alpha;
                interactable = p.GroupInteractable;
                blocks = p.BlocksPointer;
            }
            if (e.Group != null)
            {
                alpha *= e.Group.Alpha;
                interactable &= e.Group.Interactable;
                blocks &= e.Group.BlocksPointer;
            }
            e.ScreenRect = rect;
            e.Alpha = alpha;
            e.GroupInteractable = interactable;
            e.BlocksPointer = blocks;
            if (e.RectTransform != null) e.RectTransform.ScreenRect = rect;
        }
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>The pointer the UI follows: the first touch when there is one, else the mouse.</summary>
    private Vector2 PointerPosition(out bool down)
    {
        var input = _runtime.Input;
        if (input.TouchCount > 0) { down = true; return input.Touches[0]; }
        down = input.GetPointerButton(0);
        return input.PointerPosition;
    }

    private void ProcessPointer()
    {
        var p = PointerPosition(out bool down);
        int hit = RaycastIndex(p);
        Hovered = hit >= 0 ? _elements[hit] : null;
        PointerOverUI = hit >= 0;
        int buttonAt = FindUp(hit, static e => e.Button != null);
        int sliderAt = FindUp(hit, static e => e.Slider != null);
        _hoverButton = buttonAt >= 0 ? _elements[buttonAt].Button : null;

        if (down && !_wasDown)
        {
            // A press that lands on the UI is the UI's: no gun or flight control sees it.
            if (hit >= 0) _runtime.Input.ClaimMouseButton(0);
            _pressedButton = buttonAt >= 0 && CanUse(_elements[buttonAt]) ? _hoverButton : null;
            _dragSlider = sliderAt >= 0 && CanUse(_elements[sliderAt]) ? _elements[sliderAt].Slider : null;
            _dragRect = _dragSlider != null ? _elements[sliderAt].RectTransform : null;
            if (_dragSlider != null) _dragArea = _elements[sliderAt].ScreenRect;
        }
        if (down && _dragSlider != null)
        {
            var r = _dragRect?.ScreenRect ?? _dragArea;
            if (r.Width > 0f)
                _dragSlider.Value = _dragSlider.MinValue + (_dragSlider.MaxValue - _dragSlider.MinValue) * Mathx.Clamp01((p.X - r.X) / r.Width);
        }
        if (!down && _wasDown)
        {
            var pressed = _pressedButton;
            _pressedButton = null;
            _dragSlider = null;
            _dragRect = null;
            if (pressed != null && pressed == _hoverButton && buttonAt >= 0 && CanUse(_elements[buttonAt]))
                pressed.Click();
        }
        _wasDown = down;
    }

    private static bool CanUse(UiElement e) =>
        e.GroupInteractable && (e.Button == null || (e.Button.Interactable && e.Button.IsLive)) && (e.Slider == null || (e.Slider.Interactable && e.Slider.IsLive));

    private int FindUp(int index, Func<UiElement, bool> what)
    {
        for (int i = index; i >= 0; i = _elements[i].ParentIndex)
            if (what(_elements[i])) return i;
        return -1;
    }

    private void UpdateLooks()
    {
        for (int i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            var b = e.Button;
            if (b == null) continue;
            bool usable = e.GroupInteractable && b.Interactable;
            b.Look = !usable ? ButtonLook.Disabled
                : (b == _pressedButton && b == _hoverButton) || (b == _submitted && _submittedFrames > 0) ? ButtonLook.Pressed
                : b == _hoverButton || (_focus != null && _focus.Button == b) ? ButtonLook.Highlighted
                : ButtonLook.Normal;
        }
    }

    // ---------------------------------------------------------------- keyboard and gamepad

    private void ProcessNavigation()
    {
        if (_submittedFrames > 0 && --_submittedFrames == 0) _submitted = null;
        // The focus follows its object across rebuilds of the element list.
        if (_focusObject != null)
        {
            _focus = null;
            if (!_focusObject.IsDestroyed && _focusObject.ActiveInHierarchy)
                for (int i = 0; i < _elements.Count; i++)
                    if (_elements[i].SceneObject == _focusObject && IsSelectable(_elements[i])) { _focus = _elements[i]; break; }
            if (_focus == null) _focusObject = null;
        }
        if (!NavigationEnabled) return;
        // A panel opened over the focused button takes the keys: what lies outside it cannot be pressed.
        if (_focus != null && !IsSelectable(_focus)) SetFocus(null);
        var input = _runtime.Input;
        // The pointer moving onto a button takes the focus with it, so keys and mouse never disagree.
        if (_hoverButton != null && input.PointerDelta != Vector2.Zero)
            for (int i = 0; i < _elements.Count; i++)
                if (_elements[i].Button == _hoverButton && IsSelectable(_elements[i])) { SetFocus(_elements[i]); break; }

        bool shift = input.GetKeyRaw(Input.KeyCode.LeftShift) || input.GetKeyRaw(Input.KeyCode.RightShift);
        if (input.GetKeyDownRaw(Input.KeyCode.Tab)) { Step(shift ? -1 : 1); return; }
        int dx = 0, dy = 0;
        if (Down(input, Input.KeyCode.UpArrow, Input.KeyCode.JoystickButton10)) dy = -1;
        else if (Down(input, Input.KeyCode.DownArrow, Input.KeyCode.JoystickButton11)) dy = 1;
        else if (Down(input, Input.KeyCode.LeftArrow, Input.KeyCode.JoystickButton12)) dx = -1;
        else if (Down(input, Input.KeyCode.RightArrow, Input.KeyCode.JoystickButton13)) dx = 1;
        if (dx != 0 || dy != 0)
        {
            if (_focus == null) { Step(1); return; }
            // Left and right move a focused slider's value; elsewhere every arrow moves the focus.
            if (dx != 0 && _focus.Slider is { } slider && CanUse(_focus))
            {
                slider.Value += (slider.MaxValue - slider.MinValue) * 0.05f * dx;
                return;
            }
            Move(dx, dy);
            return;
        }
        if (input.GetKeyDownRaw(Input.KeyCode.Return) || input.GetKeyDownRaw(Input.KeyCode.KeypadEnter)
            || input.GetKeyDownRaw(Input.KeyCode.Space) || input.GetKeyDownRaw(Input.KeyCode.JoystickButton0))
        {
            if (_focus == null) { Step(1); return; }
            if (_focus.Button is { } b && CanUse(_focus))
            {
                _submitted = b;
                _submittedFrames = 6;
                b.Click();
            }
        }
    }

    private static bool Down(Input.InputState input, Input.KeyCode key, Input.KeyCode pad) => input.GetKeyDownRaw(key) || input.GetKeyDownRaw(pad);

    private bool IsSelectable(UiElement e)
    {
        if (e.Button == null && e.Slider == null) return false;
        if (!CanUse(e) || e.Alpha <= 0.01f || !e.SceneObject.ActiveInHierarchy) return false;
        var scope = FocusScope;
        if (scope == null || scope.IsDestroyed || !scope.ActiveInHierarchy) return true;
        for (var t = e.SceneObject.Transform; t != null; t = t.Parent)
            if (t.SceneObject == scope) return true;
        return false;
    }

    /// <summary>Gives the keyboard focus to an element (a panel's first button when it opens).</summary>
    public void SetFocus(UiElement? e)
    {
        _focus = e;
        _focusObject = e?.SceneObject;
    }

    /// <summary>Focuses the button or slider on <paramref name="o"/>, if it can take the focus now.</summary>
    public bool Focus(SceneObject o)
    {
        if (_dirty) Refresh();
        for (int i = 0; i < _elements.Count; i++)
            if (_elements[i].SceneObject == o && IsSelectable(_elements[i])) { SetFocus(_elements[i]); return true; }
        return false;
    }

    /// <summary>Tab order: the drawing order of the elements, wrapping round.</summary>
    private void Step(int dir)
    {
        int n = _elements.Count;
        if (n == 0) return;
        int start = _focus != null ? _elements.IndexOf(_focus) : (dir > 0 ? -1 : n);
        for (int k = 1; k <= n; k++)
        {
            int i = ((start + dir * k) % n + n) % n;
            if (IsSelectable(_elements[i])) { SetFocus(_elements[i]); return; }
        }
    }

    /// <summary>
    /// Moves the focus to the nearest selectable lying in the direction pressed: one in the same row (or column) first,
    /// else the one nearest ahead counting a sideways step double; the far side of the row when nothing lies ahead.
    /// </summary>
    private void Move(int dx, int dy)
    {
        var fromRect = _focus!.ScreenRect;
        var from = fromRect.Center;
        var dir = new Vector2(dx, dy);
        UiElement? inLine = null, ahead = null, wrap = null;
        float inLineScore = float.MaxValue, aheadScore = float.MaxValue, wrapScore = float.MinValue;
        for (int i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (e == _focus || !IsSelectable(e)) continue;
            var r = e.ScreenRect;
            var d = r.Center - from;
            float along = Vector2.Dot(d, dir);
            bool sameLine = dx != 0 ? r.Y < fromRect.YMax && r.YMax > fromRect.Y : r.X < fromRect.XMax && r.XMax > fromRect.X;
            float across = MathF.Abs(dx != 0 ? d.Y : d.X);
            if (along > 1f)
            {
                if (sameLine && along < inLineScore) { inLineScore = along; inLine = e; }
                float score = along + across * 2f;
                if (score < aheadScore) { aheadScore = score; ahead = e; }
            }
            else if (along < -1f && sameLine && -along > wrapScore) { wrapScore = -along; wrap = e; }
        }
        var next = inLine ?? ahead ?? wrap;
        if (next != null) SetFocus(next);
    }

    // ---------------------------------------------------------------- ray casts

    private int RaycastIndex(Vector2 screenPoint)
    {
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.IsRaycastTarget && e.ScreenRect.Contains(screenPoint)) return i;
        }
        return -1;
    }

    /// <summary>The topmost element that the pointer can land on at a screen point, or null.</summary>
    public UiElement? Raycast(Vector2 screenPoint)
    {
        int i = RaycastIndex(screenPoint);
        return i >= 0 ? _elements[i] : null;
    }

    /// <summary>Every element the pointer can land on at a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiElement> results)
    {
        results.Clear();
        for (int i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (e.IsRaycastTarget && e.ScreenRect.Contains(screenPoint)) results.Add(e);
        }
    }

    public bool IsPointerOverUI(Vector2 screenPoint) => RaycastIndex(screenPoint) >= 0 || Overlay.HitsPanel(screenPoint);
}
