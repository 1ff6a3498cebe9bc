using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// Marks the live targets: a marker with the distance over each one in view, and for each one out of view an
/// arrow at the edge of the screen on its side. Targets are the objects tagged <see cref="targetTag"/> (or one of
/// <see cref="moreTags"/>) that are still in play; a marker goes as soon as its target falls. The markers are clones of <see cref="marker"/>
/// (a child kept switched off), made at start; its child "Distance" holds the distance text and its child
/// "Arrow" the edge arrow's text.
/// </summary>
public sealed class TargetMarkers : Behaviour
{
    public SceneObject? marker;
    public int count = 16;
    public string targetTag = "Enemy";
    /// <summary>More tags whose live objects are marked too (a level's wave raiders, say).</summary>
    public List<string> moreTags = new();
    /// <summary>Metres above a target's origin that its marker points at.</summary>
    public float height = 2.5f;
    public float maxDistance = 800f;
    /// <summary>Reference pixels kept free at the screen's edges for the arrows.</summary>
    public float edge = 40f;

    private readonly List<Slot> _slots = new();
    // Room for every target of a busy level before play: the list first filling in play would be garbage.
    private readonly List<SceneObject> _targets = new(64);
    private bool _warm;

    private sealed class Slot
    {
        public SceneObject Root = null!;
        public RectTransform Rect = null!;
        public Text? Distance;
        public Text? Arrow;
        public SceneObject? Ring;
        public int Metres = -1;
        public int Side = -2;
    }

    protected override void OnStart()
    {
        if (marker == null) return;
        var parent = marker.Transform.Parent ?? Transform;
        for (int i = 0; i < count; i++)
        {
            // Shown, off the screen, for the first frame's layout, so showing one later makes no garbage.
            var o = World.Clone(marker, parent);
            o.SetActive(true);
            var slot = new Slot { Root = o, Rect = o.GetComponent<RectTransform>()! };
            slot.Distance = o.Transform.Find("Distance")?.SceneObject.GetComponent<Text>();
            slot.Arrow = o.Transform.Find("Arrow")?.SceneObject.GetComponent<Text>();
            slot.Ring = o.Transform.Find("Ring")?.SceneObject;
            if (slot.Rect == null) { Destroy(o); continue; }
            slot.Rect.Offset = new Vector2(-1000f, -1000f);
            slot.Arrow?.SceneObject.SetActive(true);
            _slots.Add(slot);
        }
        marker.SetActive(false);
    }

    protected override void OnLateTick()
    {
        if (!_warm) { _warm = true; return; }
        var camera = Camera.Main;
        int used = 0;
        if (camera != null)
        {
            _targets.Clear();
            Collect(targetTag);
            for (int t = 0; t < moreTags.Count; t++) Collect(moreTags[t]);
            var eye = camera.Transform.Position;
            for (int i = 0; i < _targets.Count && used < _slots.Count; i++)
            {
                var point = _targets[i].Transform.Position + new Vector3(0f, height, 0f);
                float metres = Vector3.Distance(eye, point);
                if (metres > maxDistance) continue;
                Place(_slots[used++], camera, point, metres);
            }
        }
        for (int i = 0; i < _slots.Count; i++)
        {
            bool on = i < used;
            if (_slots[i].Root.ActiveSelf != on) _slots[i].Root.SetActive(on);
        }
    }

    private void Collect(string tag)
    {
        var all = World.FindAllWithTag(tag);
        for (int i = 0; i < all.Count; i++)
            if (TargetState.IsLive(all[i])) _targets.Add(all[i]);
    }

    private void Place(Slot slot, Camera camera, Vector3 point, float metres)
    {
        var size = Canvas.ReferenceSize;
        bool ahead = HudScreen.Project(camera, point, out var at);
        bool inView = ahead && at.X >= 0f && at.X <= size.X && at.Y >= 0f && at.Y <= size.Y;
        int side = -1;
        if (!inView)
        {
            // Out of view: pin to the edge along the direction from the screen's centre (flipped when behind).
            var centre = size * 0.5f;
            var local = camera.Transform.InverseTransformDirection(point - camera.Transform.Position);
            var dir = new Vector2(local.X, -local.Y);
            if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0f, 1f);
            var half = centre - new Vector2(edge, edge);
            float k = MathF.Min(half.X / MathF.Max(MathF.Abs(dir.X), 1e-6f), half.Y / MathF.Max(MathF.Abs(dir.Y), 1e-6f));
            at = centre + dir * k;
            side = MathF.Abs(dir.X) * half.Y > MathF.Abs(dir.Y) * half.X ? (dir.X > 0f ? 0 : 1) : (dir.Y > 0f ? 2 : 3);
        }
        slot.Rect.Offset = at;
        int m = (int)MathF.Round(metres);
        if (m != slot.Metres && slot.Distance != null)
        {
            slot.Metres = m;
            slot.Distance.Value = Numbers.Metres(m);
        }
        if (side != slot.Side)
        {
            slot.Side = side;
            if (slot.Arrow != null)
            {
                slot.Arrow.SceneObject.SetActive(side >= 0);
                if (side >= 0) slot.Arrow.Value = s_arrows[side];
            }
            if (slot.Ring != null) slot.Ring.SetActive(side < 0);
        }
    }

    private static readonly string[] s_arrows = { ">", "<", "v", "^" };
}
