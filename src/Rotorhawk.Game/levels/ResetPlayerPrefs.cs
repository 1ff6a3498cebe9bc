using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>Forgets every stored value: the levels reached and the record.</summary>
public sealed class ResetPlayerPrefs : Behaviour
{
    public void resetPlayerPrefs() => Prefs.DeleteAll();
}
