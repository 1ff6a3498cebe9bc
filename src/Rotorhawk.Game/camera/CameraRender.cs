using Rotorhawk.Engine;

namespace Rotorhawk.Game.Cameras;

/// <summary>Marks a camera that renders as it is; it adds nothing of its own.</summary>
public class CameraRender : Behaviour { }
