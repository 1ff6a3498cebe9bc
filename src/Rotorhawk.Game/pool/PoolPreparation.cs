using Rotorhawk.Engine;

// Scene pieces that fill the simple pool for one template at the start of a level.

public class oneObj : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(SceneRef.Need(this, tank, nameof(tank)), 1);
}

public class toObj : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(SceneRef.Need(this, tank, nameof(tank)), 2);
}

public class tmanager : Behaviour
{
    public SceneObject? cug;
    protected override void OnStart() => PoolManager.instance!.CreatePool(SceneRef.Need(this, cug, nameof(cug)), 3);
}

public class droneg : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(SceneRef.Need(this, tank, nameof(tank)), 4);
}

public class tenObj : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(SceneRef.Need(this, tank, nameof(tank)), 10);
}

/// <summary>Plays one effect from the simple pool where it stands.</summary>
public class tmanager1 : Behaviour
{
    public SceneObject? cug;
    protected override void OnStart() => PoolManager.instance!.ReuseObject(SceneRef.Need(this, cug, nameof(cug)), Transform.Position, Transform.Rotation);
}
