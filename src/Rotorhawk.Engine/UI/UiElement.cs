namespace Rotorhawk.Engine.UI;

/// <summary>
/// One scene object of a UI tree as the UI system laid it out: its components, its rect on screen and what it
/// inherits from the groups above it. The list of elements is rebuilt only when the UI's make-up changes.
/// </summary>
public sealed class UiElement
{
    public SceneObject SceneObject { get; internal set; } = null!;
    public Canvas Canvas { get; internal set; } = null!;
    /// <summary>Index of the nearest element above this one in <see cref="UiSystem.Elements"/>, or -1 under the canvas itself.</summary>
    public int ParentIndex { get; internal set; }
    public RectTransform? RectTransform { get; internal set; }
    public Image? Image { get; internal set; }
    public Text? Text { get; internal set; }
    public Button? Button { get; internal set; }
    public Slider? Slider { get; internal set; }
    public CanvasGroup? Group { get; internal set; }

    /// <summary>Screen pixels, y downward.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Product of the alphas of every canvas group from the canvas down to this element.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>False when a canvas group above switches interaction off.</summary>
    public bool GroupInteractable { get; internal set; } = true;
    /// <summary>False when a canvas group above lets the pointer through.</summary>
    public bool BlocksPointer { get; internal set; } = true;
    /// <summary>Screen pixels per reference pixel (font sizes and outlines scale with it).</summary>
    public float Scale => Canvas.Scale;

    internal Transform? BuiltParent;

    /// <summary>True when the pointer can land on this element.</summary>
    public bool IsRaycastTarget =>
        BlocksPointer && (Button != null || Slider != null || (Image != null && Image.IsLive && Image.RaycastTarget) || (Text != null && Text.IsLive && Text.RaycastTarget));

    internal void Reset()
    {
        SceneObject = null!; Canvas = null!; RectTransform = null; Image = null; Text = null; Button = null; Slider = null; Group = null;
        BuiltParent = null; Alpha = 1f; GroupInteractable = true; BlocksPointer = true; ParentIndex = -1;
    }
}
