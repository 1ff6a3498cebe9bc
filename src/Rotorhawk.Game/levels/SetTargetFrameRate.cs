using Rotorhawk.Engine;

namespace Rotorhawk.Game.Levels;

/// <summary>Holds the frame rate at its target with vertical sync off, putting it back whenever something else changes it.</summary>
public sealed class SetTargetFrameRate : Behaviour
{
    public int target = 30;

    protected override void OnCreate()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = target;
    }

    protected override void OnTick()
    {
        if (Time.TargetFrameRate != target) Time.TargetFrameRate = target;
    }
}
