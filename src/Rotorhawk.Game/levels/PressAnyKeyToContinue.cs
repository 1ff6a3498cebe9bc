using Rotorhawk.Engine;

/// <summary>On a loading scene: shows the continue control once the level is ready; the control activates it.</summary>
public sealed class PressAnyKeyToContinue : Behaviour
{
    public SceneObject? start;
    private bool sceneIsReady;

    protected override void OnStart()
    {
        start!.SetActive(false);
        LoadingScreen.Instance.AddReadyListener(this, OnReady);
    }

    private void OnReady()
    {
        start!.SetActive(true);
        sceneIsReady = true;
    }

    /// <summary>Bound to the continue control; does nothing until the level is ready.</summary>
    public void StartG()
    {
        if (sceneIsReady) LoadingScreen.Instance.Activate();
    }
}

/// <summary>On a loading scene: activates the level as soon as it is ready, with no input.</summary>
public sealed class PressAnyKeyToContinue1 : Behaviour
{
    private bool sceneIsReady;

    protected override void OnStart() => LoadingScreen.Instance.AddReadyListener(this, OnReady);

    private void OnReady() => sceneIsReady = true;

    protected override void OnTick()
    {
        if (sceneIsReady) LoadingScreen.Instance.Activate();
    }
}
