using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Platform;

/// <summary>
/// An on-screen stick: a contact on it takes hold and drags it, even off the stick; its offset from the centre,
/// over the stick's radius, gives two facade axes in [-1, 1] (screen up is positive). Mouse and touch alike.
/// </summary>
public class TouchStick : Behaviour
{
    public string horizontalAxis = "Horizontal";
    public string verticalAxis = "Vertical";
    /// <summary>Optional knob drawn at the held point, a child centred on the stick.</summary>
    public RectTransform? knob;

    internal Vector2 value;
    internal bool held;
    internal Vector2 lastContact;
    private RectTransform? _rect;
    private Canvas? _canvas;

    protected override void OnEnable()
    {
        _rect = GetComponent<RectTransform>();
        _canvas = GetComponentInParent<Canvas>();
        if (_rect == null) Log.Error($"TouchStick on '{SceneObject.Path}' has no RectTransform: it cannot be touched");
        TouchControls.For(World).Add(this);
    }

    protected override void OnDisable()
    {
        TouchControls.For(World).Remove(this);
        Release();
    }

    public float AxisValue(string name)
        => name == horizontalAxis ? value.X : name == verticalAxis ? value.Y : 0f;

    internal void Sense(IReadOnlyList<Vector2> contacts)
    {
        if (_rect == null) return;
        var area = _rect.ScreenRect;
        if (!held)
        {
            for (int i = 0; i < contacts.Count; i++)
                if (area.Contains(contacts[i])) { held = true; lastContact = contacts[i]; break; }
            if (!held) return;
        }
        else if (contacts.Count == 0) { Release(); return; }
        else
        {
            // Touches carry no identity: follow the contact nearest to where the finger was.
            int best = 0;
            float bestD = float.MaxValue;
            for (int i = 0; i < contacts.Count; i++)
            {
                float dist = Vector2.DistanceSquared(contacts[i], lastContact);
                if (dist < bestD) { bestD = dist; best = i; }
            }
            lastContact = contacts[best];
        }

        float radius = MathF.Max(1f, MathF.Min(area.Width, area.Height) * 0.5f);
        var d = (lastContact - area.Center) / radius;
        float len = d.Length();
        if (len > 1f) d /= len;
        value = new Vector2(d.X, -d.Y);
        // The knob's offset is in reference pixels.
        if (knob != null) knob.Offset = d * radius / (_canvas?.Scale ?? 1f);
    }

    private void Release()
    {
        held = false;
        value = Vector2.Zero;
        if (knob != null) knob.Offset = Vector2.Zero;
    }
}
