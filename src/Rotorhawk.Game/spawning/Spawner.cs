using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;

namespace Rotorhawk.Game.Spawning;

/// <summary>Keeps up to enemyCount clones of its template around it, set down one metre above the terrain.</summary>
public class Spawner : Behaviour, IHoldsClones
{
    public SceneObject? Objectman;
    private float timetemp;
    public float timeSpawn = 3f;
    [SceneRange(0, 10000, Why = "every one is an object in the scene")]
    public int enemyCount;
    public int radiun;

    protected override void OnStart()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null) renderer.Enabled = false;
        timetemp = Time.Time;
        if (Objectman == null)
        {
            Log.Error($"{SceneObject.Path}: Spawner has no template; it spawns nothing");
            Enabled = false;
        }
    }

    // A destroyed clone leaves the tag's count at the end of its frame, when it is handed back too: no more than
    // enemyCount are alive at once.
    int IHoldsClones.ClonesHeld(SceneObject template) => ReferenceEquals(template, Objectman) ? Math.Max(0, enemyCount) : 0;

    protected override void OnTick()
    {
        if (World.Tags.Count(Objectman!.Tag) >= enemyCount) return;
        if (!(Time.Time > timetemp + timeSpawn)) return;
        timetemp = Time.Time;
        int dx = Random.Range(-radiun, radiun);
        int dz = Random.Range(-radiun, radiun);
        var own = Transform.Position;
        // The offset carries the spawner's height, so the raw point sits at twice it; the terrain search below sets the height.
        var point = own + new Vector3(dx, own.Y, dz);
        Clone(Objectman, TerrainFloor(point), Quaternion.Identity);
    }

    public Rotorhawk.Engine.Physics.RaycastHit PositionOnTerrain(Vector3 position) => TerrainPlacement.PositionOnTerrain(position);

    public Vector3 TerrainFloor(Vector3 position) => TerrainPlacement.TerrainFloor(position);
}
