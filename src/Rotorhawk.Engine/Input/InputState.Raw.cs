using System.Numerics;

namespace Rotorhawk.Engine.Input;

/// <summary>The raw device state as hosts wrote it, read by the replay recorder.</summary>
public sealed partial class InputState
{
    internal bool KeyHeld(int slot) => _held[slot];
    internal bool MouseHeld(int button) => _mouse[button];
    /// <summary>False until a host has reported where the pointer is.</summary>
    internal bool PointerSeen => _pointerSeen;
    internal Vector2 RawPointer => _pointer;
}
