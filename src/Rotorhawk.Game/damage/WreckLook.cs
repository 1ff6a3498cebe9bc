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
    private readonly List<MeshRenderer> _meshes = new();
    private bool _done;

    protected override void OnStart()
    {
        // Both lists get the room the wreck needs now: burning it in play then allocates nothing.
        SceneObject.GetComponentsInChildren(_meshes, includeInactive: true);
        _burnt.Capacity = Math.Max(_burnt.Capacity, _meshes.Count);
        _meshes.Clear();
    }

    protected override void OnEnable()
    {
        // A pooled target comes back whole.
        for (int i = 0; i < _burnt.Count; i++)
        {
            var (mesh, was) = _burnt[i];
            if (!mesh.IsDestroyed) mesh.Color = was;
        }
        _burnt.Clear();
        _done = false;
    }

    protected override void OnLateTick()
    {
        if (_done || TargetState.IsLive(SceneObject)) return;
        _done = true;
        _meshes.Clear();
        SceneObject.GetComponentsInChildren(_meshes);
        for (int i = 0; i < _meshes.Count; i++)
        {
            var mesh = _meshes[i];
            var c = mesh.Color;
            _burnt.Add((mesh, c));
            mesh.Color = new Color(c.R * darken, c.G * darken, c.B * darken, c.A);
        }
        _meshes.Clear();
    }
}
