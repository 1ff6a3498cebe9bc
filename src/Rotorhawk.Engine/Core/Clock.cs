namespace Rotorhawk.Engine;

/// <summary>Game time of one world. Inside a physics tick <see cref="Delta"/> is the step's length.</summary>
public sealed class Clock
{
    private float _scale = 1f;

    /// <summary>Scaled seconds since the game began, in the precision behaviours use.</summary>
    public float Time => (float)TimeAsDouble;
    /// <summary>Scaled seconds since the game began, kept in double precision so hours of play do not drift.</summary>
    public double TimeAsDouble { get; internal set; }
    /// <summary>Scaled length of the current frame, or of the physics step inside a physics tick.</summary>
    public float Delta { get; internal set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double UnscaledTimeAsDouble { get; internal set; }
    public float UnscaledDelta { get; internal set; }
    public int FrameCount { get; internal set; }
    public float FixedStep { get; set; } = 0.02f;
    /// <summary>The longest frame the simulation accepts; longer frames are cut to it.</summary>
    public float MaxDelta { get; set; } = 1f / 3f;
    /// <summary>Most physics steps one frame runs; beyond it the frame's remaining time is dropped (and logged once).</summary>
    public int MaxStepsPerFrame { get; set; } = 25;
    /// <summary>Physics steps dropped so far because a frame would have needed more than <see cref="MaxStepsPerFrame"/>.</summary>
    public long DroppedSteps { get; internal set; }
    public bool InPhysicsStep { get; internal set; }
    /// <summary>Physics steps begun since the game began (the current one included inside a step).</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Largest time scale, so the physics steps of one frame stay bounded (an unbounded scale never ends its frame).</summary>
    public const float MaxScale = 100f;

    /// <summary>Time scale from 0 to <see cref="MaxScale"/>: 0 stops game time, routines and physics steps.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value is >= 0f and <= MaxScale ? value : throw new ArgumentOutOfRangeException(nameof(value), $"time scale must lie in [0, {MaxScale}]");
    }

    /// <summary>Requested frame rate for the window host; -1 leaves it to the platform.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Requested vertical sync (0 off, 1 every refresh) for the window host.</summary>
    public int VSyncCount { get; set; } = 1;
}
