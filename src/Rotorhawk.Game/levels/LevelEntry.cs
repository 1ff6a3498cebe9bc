using System.Text.Json;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Game.Levels;

/// <summary>One level: its scene, the loading scene shown while it loads (and the one a retry shows), the
/// "levelReached" number that unlocks it, and its title.</summary>
public sealed record LevelEntry(string Scene, string Loading, string? RetryLoading, int Unlock, string Title);
