using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Audio;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Flight;

/// <summary>Scrolls along world z from its start and wraps every tile length.</summary>
public class BGScroller : Behaviour
{
    public float scrollSpeed;
    public float tileSizeZ;
    private Vector3 startPosition;

    protected override void OnStart() => startPosition = Transform.Position;

    protected override void OnTick()
    {
        // A tile of no length wraps at once: the scroller stays where it started instead of going to NaN.
        float along = tileSizeZ > 0f ? Mathx.Repeat(Time.Time * scrollSpeed, tileSizeZ) : 0f;
        Transform.Position = startPosition + Vector3.UnitZ * along;
    }
}
