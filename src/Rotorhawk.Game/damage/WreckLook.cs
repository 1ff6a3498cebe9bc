using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Damage;

/// <summary>
/// Makes a target left in the scene as a wreck look like one: once its receiver says it is out of play, every
/// mesh on it and below is darkened to <see cref="darken"/> of its colour (burnt), once. The receiver's own smoke
/// switches do the rest.
/// </summary>
public class WreckLook : Behaviour
{
    public float darken = 0.28f;

    private readonly List<(MeshRenderer mesh, Color was)> _burnt = new();
    private bool _done;

    protected override void OnEnable()
    {
        // A pooled target comes back whole.
        foreach (var (mesh, was) in _burnt) if (!mesh.IsDestroyed) mesh.Color = was;
        _burnt.Clear();
        _done = false;
    }

    protected override void OnLateTick()
    {
        if (_done || TargetState.IsLive(SceneObject)) return;
        _done = true;
        foreach (var mesh in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var c = mesh.Color;
            _burnt.Add((mesh, c));
            mesh.Color = new Color(c.R * darken, c.G * darken, c.B * darken, c.A);
        }
    }
}
