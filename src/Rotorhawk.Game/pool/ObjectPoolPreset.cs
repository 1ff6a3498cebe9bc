using Cobalt;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Pooling;

/// <summary>A reusable set of pool definitions, merged into a manager's library at its start.</summary>
public class ObjectPoolPreset : DataAsset
{
    [SceneField] private PoolLibrary m_library = new();

    public PoolLibrary Library { get => m_library; set => m_library = value; }
}
