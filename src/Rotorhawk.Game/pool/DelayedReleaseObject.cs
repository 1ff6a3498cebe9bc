using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

/// <summary>One pending timed release: the object goes back once Delay seconds of game time have passed.</summary>
[Serializable]
public class DelayedReleaseObject
{
    [SceneField] private float m_delay;
    [SceneField] private float m_currentTime;
    [SceneField] private SceneObject m_gameObject;

    public DelayedReleaseObject(SceneObject obj, float time)
    {
        m_gameObject = obj;
        m_delay = time;
        m_currentTime = 0f;
    }

    public float Delay { get => m_delay; set => m_delay = value; }
    public float CurrentTime { get => m_currentTime; set => m_currentTime = value; }
    public SceneObject GameObject { get => m_gameObject; set => m_gameObject = value; }
}
