using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;

namespace Rotorhawk.Game.Enemies;

/// <summary>Does nothing; some scenes carry it.</summary>
public class RandomAnimation : Behaviour { }
