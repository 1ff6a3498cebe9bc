using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>Streams a row of floor tiles along z ahead of the player and removes the oldest behind.</summary>
public class TileManager : Behaviour, IHoldsClones
{
    public SceneObject?[] tilePrefabs = Array.Empty<SceneObject?>();
    private Transform? playerTransform;
    private float spawnZ;
    private float tileLength = 10f;
    private float safeZone = 10f;
    private int amntTilesOnScreen = 8;
    private int lastPrefanIndex;
    private List<SceneObject>? activeTiles;

    internal IReadOnlyList<SceneObject> ActiveTiles => activeTiles!;

    protected override void OnStart()
    {
        // The tiles on screen and, in the frame one is cloned, the oldest as well.
        activeTiles = new List<SceneObject>(amntTilesOnScreen + 1);
        if (tilePrefabs.Length == 0)
        {
            Log.Error($"{SceneObject.Path}: TileManager has no tile templates; it streams nothing");
            Enabled = false;
            return;
        }
        playerTransform = World.FindWithTag("Player")?.Transform;
        for (int i = 0; i < amntTilesOnScreen; i++) SpawnTile(-1);
        if (playerTransform == null)
        {
            // Said once here rather than every frame: without a player the row never moves.
            Log.Error($"{SceneObject.Path}: TileManager found no active object tagged \"Player\"; the tiles stay as placed");
            Enabled = false;
        }
    }

    // The row holds its tiles on screen and, in the frame a new one is cloned, the oldest as well. A template never
    // picked twice running is at most every other one of those; one listed twice (or alone) can be all of them.
    int IHoldsClones.ClonesHeld(SceneObject template)
    {
        int held = amntTilesOnScreen + 1, listed = 0;
        foreach (var t in tilePrefabs) if (ReferenceEquals(t, template)) listed++;
        return listed > 1 || tilePrefabs.Length <= 1 ? held : (held + 1) / 2;
    }

    protected override void OnTick()
    {
        // The right side is the oldest tile's z. After the start spawnZ is 80, so 80 - 8 * 10 = 0
        // and the first step comes once the player passes z 10, the next past 20.
        if (SceneRef.Need(this, playerTransform, nameof(playerTransform)).Position.Z - safeZone > spawnZ - amntTilesOnScreen * tileLength)
        {
            SpawnTile(-1);
            DeleteTile();
        }
    }

    private void SpawnTile(int prefabIndex)
    {
        int index = prefabIndex == -1 ? RandomPrefabIndex() : prefabIndex;
        var tile = Clone(SceneRef.Need(this, tilePrefabs.ElementAtOrDefault(index), nameof(tilePrefabs)));
        tile.Transform.SetParent(Transform, true);
        tile.Transform.Position = new Vector3(0f, 0f, spawnZ);
        spawnZ += tileLength;
        activeTiles!.Add(tile);
    }

    private void DeleteTile()
    {
        Destroy(activeTiles![0]);
        activeTiles.RemoveAt(0);
    }

    private int RandomPrefabIndex()
    {
        // With a single template the loop below could never draw a different index and would not
        // end.
        if (tilePrefabs.Length <= 1) return 0;
        // Redrawing until the index changes keeps a template from coming twice in a row; as the
        // field starts at 0, the first tile is never template 0 when there are several.
        int index = lastPrefanIndex;
        while (index == lastPrefanIndex) index = Random.Range(0, tilePrefabs.Length);
        lastPrefanIndex = index;
        return index;
    }
}
