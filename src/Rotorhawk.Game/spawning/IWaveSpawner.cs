using System.Collections;
using Rotorhawk.Engine;

namespace Rotorhawk.Game.Spawning;

/// <summary>What the HUD reads from any wave spawner.</summary>
public interface IWaveSpawner
{
    /// <summary>1-based number of the wave spawned next.</summary>
    int NextWave { get; }
    /// <summary>Seconds left before the next wave starts; at or below 0 while a wave runs.</summary>
    float WaveCountdown { get; }
    /// <summary>True while the spawner counts down to a wave.</summary>
    bool IsCounting { get; }
}
