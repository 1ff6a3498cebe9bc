using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Animation;
using Rotorhawk.Engine.Navigation;

namespace Rotorhawk.Game.Enemies;

/// <summary>The same walker as <see cref="AIcontroler2"/> under the name some scenes use.</summary>
public class AIcontroler3 : AIcontroler2 { }
