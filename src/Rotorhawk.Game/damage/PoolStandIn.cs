// TEMPORARY: signatures of the pool library and the simple pool until they land on main. Delete at merge.
using System.Numerics;
using Rotorhawk.Engine;

/// <summary>
/// Gives callers the types to compile against but does no work: each method throws
/// NotImplementedException when called. The two pools differ at their entry points, where one
/// throws on access and the other yields null.
/// </summary>
public class ObjectPoolManager : Behaviour
{
    /// <summary>
    /// The getter itself throws, so DestroyByTime.OnStart fails here before Release is reached.
    /// </summary>
    public static ObjectPoolManager Instance => throw new NotImplementedException();
    public SceneObject? Acquire(string name, Vector3 position, Quaternion rotation) => throw new NotImplementedException();
    public void Release(SceneObject obj) => throw new NotImplementedException();
    public void Release(SceneObject obj, float time) => throw new NotImplementedException();
}

public class PoolManager : Behaviour
{
    /// <summary>
    /// Null rather than a throw, so a caller that checks for null can carry on without this pool.
    /// </summary>
    public static PoolManager? instance => null;
    public void CreatePool(SceneObject prefab, int poolSize) => throw new NotImplementedException();
    public void ReuseObject(SceneObject prefab, Vector3 position, Quaternion rotation) => throw new NotImplementedException();
}

public class GameController : Behaviour
{
    public void GameOver() => throw new NotImplementedException();
    public void AddScore(int newScoreValue) => throw new NotImplementedException();
}
