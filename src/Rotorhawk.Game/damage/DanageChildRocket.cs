using Rotorhawk.Engine;

namespace Rotorhawk.Game.Damage;

/// <summary>A part only rockets and bullets reach: it takes no particles.</summary>
public class DanageChildRocket : DanageChildBase { }
