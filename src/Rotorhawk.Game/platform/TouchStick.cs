using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

/// <summary>
/// An on-screen stick: a contact that lands on it takes hold and drags it; its offset from the centre,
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
    private RectTransform[] _chain = Array.Empty<RectTransform>();

    protected override void OnEnable()
    {
        _chain = TouchLayout.Chain(Transform);
        if (_chain.Length == 0) Log.Error($"TouchStick on '{SceneObject.Path}' has no RectTransform: it cannot be touched");
        TouchControls.For(World).Add(this);
    }

    protected override void OnDisable()
    {
        TouchControls.For(World).Remove(this);
        Release();
    }

    public float AxisValue(string name)
        => name == horizontalAxis ? value.X : name == verticalAxis ? value.Y : 0f;

    internal void Sense(IReadOnlyList<Vector2> contacts, Vector2 screen)
    {
        if (_chain.Length == 0) return;
        var (min, size) = TouchLayout.ScreenRect(_chain, screen);
        if (!held)
        {
            for (int i = 0; i < contacts.Count; i++)
                if (TouchLayout.Contains(min, size, contacts[i])) { held = true; lastContact = contacts[i]; break; }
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
                float d = Vector2.DistanceSquared(contacts[i], lastContact);
                if (d < bestD) { bestD = d; best = i; }
            }
            lastContact = contacts[best];
        }

        var centre = min + size * 0.5f;
        float radius = MathF.Max(1f, MathF.Min(size.X, size.Y) * 0.5f);
        var d2 = (lastContact - centre) / radius;
        float len = d2.Length();
        if (len > 1f) d2 /= len;
        value = new Vector2(d2.X, -d2.Y);
        if (knob != null)
        {
            var scale = Canvas.ReferenceSize / screen;
            knob.Offset = d2 * radius * scale;
        }
    }

    private void Release()
    {
        held = false;
        value = Vector2.Zero;
        if (knob != null) knob.Offset = Vector2.Zero;
    }
}
