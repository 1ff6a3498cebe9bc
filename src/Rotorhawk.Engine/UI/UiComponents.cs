using System.Numerics;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Engine.UI;

/// <summary>Root of a UI tree, scaled from a 1280×720 reference to the screen.</summary>
public sealed class Canvas : Component
{
    [SceneField] private int sortOrder;
    public int SortOrder { get => sortOrder; set => sortOrder = value; }
    public static readonly Vector2 ReferenceSize = new(1280, 720);
}

/// <summary>Placement of a UI element inside its parent: anchor and pivot as fractions from the top left, offset and size in reference pixels.</summary>
public sealed class RectTransform : Component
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
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : Component
{
    [SceneField] private string text = "";
    [SceneField] private int fontSize = 24;
    [SceneField] private Color color = Color.White;
    [SceneField] private TextAlign alignment = TextAlign.Center;
    [SceneField] private bool outline = true;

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
}

public enum ImageShape { Rectangle, RoundedRectangle, Circle, Ring }

public sealed class Image : Component
{
    [SceneField] private Color color = Color.White;
    [SceneField] private float fillAmount = 1f;
    [SceneField] private ImageShape shape = ImageShape.Rectangle;

    public Color Color { get => color; set => color = value; }
    public float FillAmount { get => fillAmount; set => fillAmount = Mathx.Clamp01(value); }
    public ImageShape Shape { get => shape; set => shape = value; }
}

public sealed class Button : Component
{
    [SceneField] private bool interactable = true;
    [SceneField] private EventList onClick = new();

    public bool Interactable { get => interactable; set => interactable = value; }
    public EventList OnClick => onClick;

    /// <summary>Presses the button as a click would; does nothing while it is not interactable.</summary>
    public void onClickInvoke() => Click();
    public void Click()
    {
        if (!interactable || !IsLive) return;
        onClick.Invoke();
    }
}

public sealed class Slider : Component
{
    [SceneField] private float minValue;
    [SceneField] private float maxValue = 1f;
    [SceneField] private float value;

    public float MinValue { get => minValue; set => minValue = value; }
    public float MaxValue { get => maxValue; set => maxValue = value; }
    public float Value { get => value; set => this.value = Math.Clamp(value, minValue, maxValue); }
}

/// <summary>Alpha for a UI subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    [SceneField] private float alpha = 1f;
    [SceneField] private bool interactable = true;
    [SceneField] private bool blocksPointer = true;

    public float Alpha { get => alpha; set => alpha = Mathx.Clamp01(value); }
    public bool Interactable { get => interactable; set => interactable = value; }
    public bool BlocksPointer { get => blocksPointer; set => blocksPointer = value; }
}
