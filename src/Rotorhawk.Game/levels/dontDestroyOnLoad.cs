using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>Keeps its object (with its children) when another scene loads.</summary>
public sealed class dontDestroyOnLoad : Behaviour
{
    protected override void OnStart() => SceneObject.SurvivesSceneLoad = true;
}
