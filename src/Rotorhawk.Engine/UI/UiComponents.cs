using System.Numerics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.UI;

/// <summary>UI components tell the world's UI system when the set of drawn elements changes.</summary>
public abstract class UiComponent : Component
{
    protected internal override void OnEnable() => UiSystem.MarkDirty(this);
    protected internal override void OnDisable() => UiSystem.MarkDirty(this);
}

/// <summary>Root of a UI tree, scaled from a 1280×720 reference to the screen.</summary>
public sealed class Canvas : UiComponent
{
    [SceneField] private int sortOrder;
    public int SortOrder { get => sortOrder; set { if (sortOrder != value) { sortOrder = value; UiSystem.MarkDirty(this); } } }
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Screen pixels per reference pixel, as of the last layout.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>The reference area on screen: uniformly scaled to fit and centred.</summary>
    public Rect ScreenRect { get; internal set; } = new(0, 0, 1280, 720);
}

/// <summary>Placement of a UI element inside its parent: anchor and pivot as fractions from the top left, offset and size in reference pixels.</summary>
public sealed class RectTransform : UiComponent
{
    [SceneField] private Vector2 anchor = new(0.5f, 0.5f);
    [SceneField] private Vector2 pivot = new(0.5f, 0.5f);
    [SceneField] private Vector2 offset;
    [SceneField] private Vector2 size = new(100, 30);
    [SceneField] private bool stretch;

    public Vector2 Anchor { get => anchor; set => anchor = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 Offset { get => offset; set => offset = value; }
    public Vector2 Size { get => size; set => size = value; }
    public bool Stretch { get => stretch; set => stretch = value; }

    /// <summary>Where the element lies on screen, in pixels, as of the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Places a rect of this transform inside <paramref name="parent"/> at <paramref name="scale"/> screen pixels per reference pixel.</summary>
    public Rect Place(Rect parent, float scale)
    {
        if (stretch)
            return new Rect(parent.X + offset.X * scale, parent.Y + offset.Y * scale, parent.Width, parent.Height);
        float w = size.X * scale, h = size.Y * scale;
        float px = parent.X + anchor.X * parent.Width + offset.X * scale;
        float py = parent.Y + anchor.Y * parent.Height + offset.Y * scale;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : UiComponent
{
    [SceneField] private string text = "";
    [SceneRange(1, 512, Why = "each size is a font atlas of its own")]
    [SceneField] private int fontSize = 24;
    [SceneField] private Color color = Color.White;
    [SceneField] private TextAlign alignment = TextAlign.Center;
    [SceneField] private bool outline = true;
    [SceneField] private Color outlineColor = new(0, 0, 0, 0.75f);
    // HUD labels let taps through to the game unless a scene asks otherwise.
    [SceneField] private bool raycastTarget;

    /// <summary>The shown text; bumps <see cref="Version"/> on change so drawers rebuild only then.</summary>
    public string Value
    {
        get => text;
        set { value ??= ""; if (text != value) { text = value; Version++; } }
    }
    public int Version { get; private set; }
    public int FontSize { get => fontSize; set => fontSize = value; }
    public Color Color { get => color; set => color = value; }
    public TextAlign Alignment { get => alignment; set => alignment = value; }
    public bool Outline { get => outline; set => outline = value; }
    public Color OutlineColor { get => outlineColor; set => outlineColor = value; }
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring }

/// <summary>A filled shape. Rectangles fill from the left, circles and rings clockwise from the top.</summary>
public sealed class Image : UiComponent
{
    [SceneField] private Color color = Color.White;
    [SceneField] private float fillAmount = 1f;
    [SceneField] private ImageShape shape = ImageShape.Rectangle;
    [SceneField] private bool raycastTarget = true;

    public Color Color { get => color; set => color = value; }
    public float FillAmount { get => fillAmount; set => fillAmount = Mathx.Clamp01(value); }
    public ImageShape Shape { get => shape; set => shape = value; }
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }
}

public enum ButtonLook { Normal, Highlighted, Pressed, Disabled }

/// <summary>Clicked by a pointer pressed and released over it; its look tints the image on the same object.</summary>
public sealed class Button : UiComponent
{
    [SceneField] private bool interactable = true;
    [SceneField] private EventList onClick = new();
    [SceneField] private Color normalColor = Color.White;
    // Tints multiply the image: above 1 brightens, so a dark button visibly lights up under the pointer.
    [SceneField] private Color highlightedColor = new(1.4f, 1.4f, 1.4f);
    [SceneField] private Color pressedColor = new(0.65f, 0.65f, 0.65f);
    [SceneField] private Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool Interactable { get => interactable; set => interactable = value; }
    public EventList OnClick => onClick;
    public Color NormalColor { get => normalColor; set => normalColor = value; }
    public Color HighlightedColor { get => highlightedColor; set => highlightedColor = value; }
    public Color PressedColor { get => pressedColor; set => pressedColor = value; }
    public Color DisabledColor { get => disabledColor; set => disabledColor = value; }

    /// <summary>The look as of the last UI update (a canvas group can switch the button off too).</summary>
    public ButtonLook Look { get; internal set; }
    public Color LookColor => Look switch
    {
        ButtonLook.Highlighted => highlightedColor,
        ButtonLook.Pressed => pressedColor,
        ButtonLook.Disabled => disabledColor,
        _ => normalColor,
    };

    /// <summary>Presses the button as a click would; does nothing while it is not interactable.</summary>
    public void onClickInvoke() => Click();
    public void Click()
    {
        if (!interactable || !IsLive) return;
        onClick.Invoke();
    }
}

/// <summary>A horizontal value picker: the pointer drags the value across the slider's rect.</summary>
public sealed class Slider : UiComponent
{
    [SceneField] private float minValue;
    [SceneField] private float maxValue = 1f;
    [SceneField] private float value;
    [SceneField] private bool interactable = true;
    [SceneField] private EventList onValueChanged = new();
    [SceneField] private Color backgroundColor = new(0.2f, 0.2f, 0.2f, 0.8f);
    [SceneField] private Color fillColor = new(0.3f, 0.7f, 1f);
    [SceneField] private Color handleColor = Color.White;

    public float MinValue { get => minValue; set => minValue = value; }
    public float MaxValue { get => maxValue; set => maxValue = value; }
    public float Value
    {
        get => value;
        set
        {
            float v = Math.Clamp(value, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
            if (v == this.value) return;
            this.value = v;
            onValueChanged.Invoke();
        }
    }
    /// <summary>Where the value lies between min and max, in [0, 1].</summary>
    public float NormalizedValue => maxValue == minValue ? 0f : Mathx.Clamp01((value - minValue) / (maxValue - minValue));
    public bool Interactable { get => interactable; set => interactable = value; }
    public EventList OnValueChanged => onValueChanged;
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    public Color FillColor { get => fillColor; set => fillColor = value; }
    public Color HandleColor { get => handleColor; set => handleColor = value; }
}

/// <summary>Alpha for a UI subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : UiComponent
{
    [SceneField] private float alpha = 1f;
    [SceneField] private bool interactable = true;
    [SceneField] private bool blocksPointer = true;

    public float Alpha { get => alpha; set => alpha = Mathx.Clamp01(value); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksPointer { get => blocksPointer; set => blocksPointer = value; }
}
