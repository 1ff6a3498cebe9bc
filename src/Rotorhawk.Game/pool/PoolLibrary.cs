using Rotorhawk.Engine;

namespace Cobalt
{
    /// <summary>The pool definitions of one manager, kept sorted by pool name.</summary>
    [Serializable]
    public class PoolLibrary
    {
        [SceneField] private SceneObject? m_pool;
        [SceneField] private List<PoolLibraryNode> m_nodes;

        private static readonly Comparison<PoolLibraryNode> s_byName =
            static (a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCulture);

        public PoolLibrary()
        {
            m_nodes = new List<PoolLibraryNode>();
        }

        /// <summary>The manager's own scene object: parent of every pool container.</summary>
        public SceneObject? Pool { get => m_pool; set => m_pool = value; }
        public List<PoolLibraryNode> Nodes { get => m_nodes; set => m_nodes = value; }

        public PoolLibraryNode? this[string name] => Find(name);

        /// <summary>Gives every node its container under Pool and fills it.</summary>
        public void Initialize()
        {
            for (int i = 0; i < m_nodes.Count; i++) InitializeNode(m_nodes[i]);
        }

        private void InitializeNode(PoolLibraryNode node)
        {
            var container = (m_pool?.Runtime ?? Runtime.Current).CreateObject(node.Name, m_pool?.Transform);
            node.HierarchyNode = container;
            node.Initialize();
        }

        /// <summary>Destroys every node's instances, then its container.</summary>
        public void Shutdown()
        {
            for (int i = 0; i < m_nodes.Count; i++)
            {
                var node = m_nodes[i];
                node.Shutdown();
                if (node.HierarchyNode != null && !node.HierarchyNode.IsDestroyed) Component.Destroy(node.HierarchyNode);
            }
        }

        /// <summary>Appends a pool; once the library is set up (Pool known) the pool is filled at once and the list sorted again.</summary>
        public void Add(SceneObject? prefab, string name, int amount)
        {
            var node = new PoolLibraryNode(amount, name, prefab);
            m_nodes.Add(node);
            if (m_pool == null) return;
            InitializeNode(node);
            Sort();
        }

        public void Remove(PoolLibraryNode node)
        {
            node.Shutdown();
            m_nodes.Remove(node);
        }

        /// <summary>Ascending by name in the current locale's culture-aware order.</summary>
        public void Sort() => m_nodes.Sort(s_byName);

        /// <summary>The first node in list order whose name equals <paramref name="name"/> exactly.</summary>
        public PoolLibraryNode? Find(string name)
        {
            for (int i = 0; i < m_nodes.Count; i++)
                if (string.Equals(m_nodes[i].Name, name, StringComparison.Ordinal)) return m_nodes[i];
            return null;
        }
    }
}
