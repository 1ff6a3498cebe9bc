using System.Numerics;
using Rotorhawk.Engine;

namespace Cobalt
{
    /// <summary>One pool: a fixed number of inactive clones of one template, all named as the pool.</summary>
    [Serializable]
    public class PoolLibraryNode
    {
        [SceneRange(0, 10000, Why = "a pool makes its objects up front")]
        [SceneField] private int m_maximum;
        [SceneField] private string m_name = "";
        [SceneField] private SceneObject? m_prefab;
        [SceneField] private SceneObject? m_hierarchyNode;
        [SceneField] private List<PooledGameObject>? m_instances;

        // Shared scratch list: acquisition and release touch every behaviour of a tree without allocating.
        [ThreadStatic] private static List<Behaviour>? t_behaviours;
        // Room for a large pooled object's behaviours: a pooled unit with its weapons and effects.
        private static List<Behaviour> Behaviours => t_behaviours ??= new List<Behaviour>(64);

        public PoolLibraryNode() { }

        public PoolLibraryNode(int maximum, string name, SceneObject? prefab)
        {
            m_maximum = maximum;
            m_name = name;
            m_prefab = prefab;
        }

        public int Maximum { get => m_maximum; set => m_maximum = value; }
        public string Name { get => m_name; set => m_name = value; }
        public SceneObject? Prefab { get => m_prefab; set => m_prefab = value; }
        public SceneObject? HierarchyNode { get => m_hierarchyNode; set => m_hierarchyNode = value; }

        /// <summary>The records in creation order, for inspection.</summary>
        internal IReadOnlyList<PooledGameObject>? Instances => m_instances;

        /// <summary>Fills the pool: Maximum inactive clones under the pool container.</summary>
        public void Initialize()
        {
            // The list the acquisitions use is made with the pool, not at the first shot.
            _ = Behaviours;
            m_instances = new List<PooledGameObject>(Math.Max(0, m_maximum));
            var rt = Runtime.Current;
            for (int i = 0; i < m_maximum; i++)
            {
                var clone = rt.Clone(m_prefab!);
                clone.Name = m_name;
                clone.SetActive(false);
                clone.Transform.SetParent(m_hierarchyNode?.Transform, true);
                m_instances.Add(new PooledGameObject(clone));
            }
        }

        /// <summary>Destroys the objects of the first Maximum records, handed out or not, and forgets them.</summary>
        public void Shutdown()
        {
            if (m_instances == null) return;
            int n = Math.Min(m_maximum, m_instances.Count);
            for (int i = 0; i < n; i++)
            {
                var obj = m_instances[i].GameObject;
                if (obj != null && !obj.IsDestroyed) Component.Destroy(obj);
            }
            m_instances = null;
        }

        /// <summary>The earliest-created free instance, switched on at the pose and restarted; null when all are out.</summary>
        public SceneObject? Acquire(Vector3 position, Quaternion rotation)
        {
            if (m_instances == null) return null;
            for (int i = 0; i < m_instances.Count; i++)
            {
                var record = m_instances[i];
                if (record.Acquired) continue;
                var obj = record.GameObject;
                // Marked before the object wakes: a shot that hits point-blank releases itself from its enable or
                // start logic, and marking it afterwards would leave a free instance counted as handed out for good.
                record.Acquired = true;
                obj.SetActive(true);
                obj.Transform.SetPositionAndRotation(position, rotation);
                SetBehavioursEnabled(obj, true);
                // A reused object marks the moment it is handed out by running its start logic again.
                obj.SendMessage("OnStart");
                return obj;
            }
            return null;
        }

        /// <summary>Takes <paramref name="go"/> back if it is one of this pool's instances; the acquired flag is not consulted.</summary>
        public bool Release(SceneObject go, Vector3 position, Quaternion rotation)
        {
            if (m_instances == null) return false;
            for (int i = 0; i < m_instances.Count; i++)
            {
                var record = m_instances[i];
                if (!ReferenceEquals(record.GameObject, go)) continue;
                go.SetActive(false);
                go.Transform.SetPositionAndRotation(position, rotation);
                go.Transform.SetParent(m_hierarchyNode?.Transform, true);
                SetBehavioursEnabled(go, false);
                record.Acquired = false;
                return true;
            }
            return false;
        }

        private static void SetBehavioursEnabled(SceneObject obj, bool enabled)
        {
            var list = Behaviours;
            list.Clear();
            obj.GetComponentsInChildren(list, includeInactive: true);
            for (int i = 0; i < list.Count; i++) list[i].Enabled = enabled;
            list.Clear();
        }
    }
}
