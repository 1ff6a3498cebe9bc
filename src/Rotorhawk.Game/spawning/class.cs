using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>One wave: which enemy, how many, and how many per second.</summary>
[Serializable]
public abstract record class WaveDefinition
{
    /// <summary>Shown only in the log.</summary>
    public string name = "";
    /// <summary>The enemy template; its name is the pool it comes from.</summary>
    public Transform? enemy;
    [SceneRange(0, 10000, Why = "every one is an object in the scene")]
    public int count;
    /// <summary>Enemies per second; the wait between two is 1 / rate.</summary>
    [SceneRange(0, 1000)]
    public float rate;
}
