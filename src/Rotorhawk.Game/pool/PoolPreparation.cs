using Rotorhawk.Engine;

// Scene pieces that fill the simple pool for one template at the start of a level.

public class oneObj : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(tank!, 1);
}

public class toObj : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(tank!, 2);
}

public class tmanager : Behaviour
{
    public SceneObject? cug;
    protected override void OnStart() => PoolManager.instance!.CreatePool(cug!, 3);
}

public class droneg : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(tank!, 4);
}

public class tenObj : Behaviour
{
    public SceneObject? tank;
    protected override void OnStart() => PoolManager.instance!.CreatePool(tank!, 10);
}

/// <summary>Plays one effect from the simple pool where it stands.</summary>
public class tmanager1 : Behaviour
{
    public SceneObject? cug;
    protected override void OnStart() => PoolManager.instance!.ReuseObject(cug!, Transform.Position, Transform.Rotation);
}
