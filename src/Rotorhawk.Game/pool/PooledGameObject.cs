using Rotorhawk.Engine;

namespace Cobalt
{
    /// <summary>One instance of a pool and whether it is handed out.</summary>
    [Serializable]
    public class PooledGameObject
    {
        [SceneField] private bool m_acquired;
        [SceneField] private SceneObject m_gameObject;

        public PooledGameObject(SceneObject obj)
        {
            m_gameObject = obj;
            m_acquired = false;
        }

        public bool Acquired { get => m_acquired; set => m_acquired = value; }
        public SceneObject GameObject { get => m_gameObject; set => m_gameObject = value; }
    }
}
