using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;
using Rotorhawk.Engine.Physics;

namespace Rotorhawk.Game.Timing;

/// <summary>A marker that scenes place on objects; it does nothing by itself.</summary>
public class tess : Behaviour { }
