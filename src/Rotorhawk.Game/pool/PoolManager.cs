using System.Numerics;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

/// <summary>
/// The simple effect pool: one fixed-size pool per template, handed out in strict rotation whether or not the
/// instance is still playing. Instances are never given back, only restarted elsewhere.
/// </summary>
public class PoolManager : Behaviour
{
    private readonly Dictionary<int, Queue<ObjectInstance>> poolDictionary = new();

    /// <summary>The scene's manager, searched for again once the cached one is gone; null when the scene has none.</summary>
    public static PoolManager? instance
    {
        get
        {
            // Cached in the current world, so two worlds never share a pool.
            var rt = Runtime.CurrentOrNull;
            if (rt == null) return null;
            var cached = rt.Service<PoolManager>();
            if (cached != null && !cached.IsDestroyed) return cached;
            var found = rt.FindComponent<PoolManager>();
            rt.SetService(found);
            return found;
        }
    }

    /// <summary>Makes <paramref name="poolSize"/> inactive clones of the template once; later calls for it do nothing.</summary>
    public void CreatePool(SceneObject prefab, int poolSize)
    {
        int key = prefab.Id;
        if (poolDictionary.ContainsKey(key)) return;
        var queue = new Queue<ObjectInstance>(Math.Max(0, poolSize));
        poolDictionary.Add(key, queue);
        var container = World.CreateObject(prefab.Name + " pool", Transform);
        for (int i = 0; i < poolSize; i++)
        {
            var clone = World.Clone(prefab);
            var pooled = new ObjectInstance(clone);
            queue.Enqueue(pooled);
            clone.Transform.SetParent(container.Transform, true);
        }
    }

    /// <summary>Restarts the least recently used instance of the template's pool at the pose; no pool, nothing happens.</summary>
    public void ReuseObject(SceneObject prefab, Vector3 position, Quaternion rotation)
    {
        if (!poolDictionary.TryGetValue(prefab.Id, out var queue) || queue.Count == 0) return;
        var next = queue.Dequeue();
        queue.Enqueue(next);
        next.Reuse(position, rotation);
    }

    /// <summary>One pooled clone with its transform and optional reuse hook cached.</summary>
    public class ObjectInstance
    {
        private readonly SceneObject gameObject;
        private readonly Transform transform;
        private readonly bool hasPoolObjectComponent;
        private readonly PoolObject? poolObjectScript;

        public ObjectInstance(SceneObject objectInstance)
        {
            gameObject = objectInstance;
            transform = objectInstance.Transform;
            gameObject.SetActive(false);
            poolObjectScript = gameObject.GetComponent<PoolObject>();
            hasPoolObjectComponent = poolObjectScript != null;
        }

        public SceneObject GameObject => gameObject;

        /// <summary>Switches the object off and on again so its behaviours see a fresh enable, then moves it.</summary>
        public void Reuse(Vector3 position, Quaternion rotation)
        {
            gameObject.SetActive(false);
            gameObject.SetActive(true);
            transform.SetPositionAndRotation(position, rotation);
            if (hasPoolObjectComponent) poolObjectScript!.OnObjectReuse();
        }
    }
}
