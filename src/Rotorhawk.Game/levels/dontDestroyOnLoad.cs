using Rotorhawk.Engine;

/// <summary>Keeps its object (with its children) when another scene loads.</summary>
public sealed class dontDestroyOnLoad : Behaviour
{
    protected override void OnStart() => SceneObject.SurvivesSceneLoad = true;
}
