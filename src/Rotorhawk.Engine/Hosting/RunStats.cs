using System.Diagnostics;
using System.Text.Json;
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Engine.Hosting;

/// <summary>
/// What a run measures of itself with --stats: frame times, main-thread garbage after the first frame (frames that
/// load a scene left out and named), collections, and the physics step against Jitter's own step inside it.
/// </summary>
public sealed class RunStats
{
    private readonly Runtime _rt;
    private readonly List<int> _loadFrames = new();
    private double[] _frameMs = new double[4096];
    private int _frames;
    private long _frameStart, _frameAlloc, _firstStart, _lastEnd;
    private long _allocated;
    private readonly int[] _gcAtStart = new int[3];
    private double _gameStart;
    private long _stepStart, _solverStart;
    private bool _loadSeen, _sceneEntered;
    private readonly bool _window;
    private readonly List<int> _framesPerSecond = new();
    private long _secondStart;
    private int _framesThisSecond;

    private readonly bool _sites;

    public RunStats(Runtime rt, bool window, bool sites = false)
    {
        _rt = rt;
        _window = window;
        _sites = sites;
        if (sites) AllocationSites.Start();
    }

    /// <summary>Frames measured so far.</summary>
    public int Frames => _frames;
    /// <summary>Main-thread bytes allocated by the measured frames after the first, frames that load a scene left out.</summary>
    public long AllocatedBytes => _allocated;
    /// <summary>The frame numbers (of the world's clock) in which a scene was loaded or built, or ran its first frame.</summary>
    public IReadOnlyList<int> LoadFrames => _loadFrames;

    /// <summary>
    /// Marks a frame in which a scene enters the world, so its garbage is not counted, nor that of the next frame: the
    /// scene's first, which starts its behaviours (a navigation surface is baked there), as the first frame of the
    /// run is for the scene the run begins with.
    /// </summary>
    public void SceneLoaded() => _loadSeen = _sceneEntered = true;

    public void BeginFrame()
    {
        if (_frames == 0)
        {
            for (int g = 0; g < 3; g++) _gcAtStart[g] = GC.CollectionCount(g);
            _gameStart = _rt.Clock.Time;
            _stepStart = _rt.Physics.StepTicks;
            _solverStart = _rt.Physics.SolverTicks;
        }
        // A background build that finishes in this frame still builds in it.
        _loadSeen = _sceneEntered || (_rt.GetSystem<SceneManager>()?.IsBuilding ?? false);
        _sceneEntered = false;
        _frameStart = Stopwatch.GetTimestamp();
        if (_frames == 0) _firstStart = _secondStart = _frameStart;
        _frameAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _frameAlloc;
        long end = Stopwatch.GetTimestamp();
        bool loading = _loadSeen || (_rt.GetSystem<SceneManager>()?.IsBuilding ?? false);
        int frame = _rt.Clock.FrameCount;
        if (loading) _loadFrames.Add(frame);
        else if (_frames > 0) _allocated += alloc;
        if (_sites) AllocationSites.EndFrame(frame, keep: !loading && _frames > 0, alloc);
        if (_frames == _frameMs.Length) Array.Resize(ref _frameMs, _frames * 2);
        _frameMs[_frames++] = Stopwatch.GetElapsedTime(_frameStart, end).TotalMilliseconds;
        _lastEnd = end;
        _framesThisSecond++;
        if (Stopwatch.GetElapsedTime(_secondStart, end).TotalSeconds >= 1.0)
        {
            _framesPerSecond.Add(_framesThisSecond);
            _framesThisSecond = 0;
            _secondStart = end;
        }
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("stats");
        w.WriteNumber("frames", _frames);
        w.WriteNumber("wallSeconds", Round(_frames == 0 ? 0 : Stopwatch.GetElapsedTime(_firstStart, _lastEnd).TotalSeconds));
        w.WriteNumber("gameSeconds", Round(_rt.Clock.Time - _gameStart));
        w.WriteNumber("allocatedBytes", _allocated);
        w.WriteStartArray("loadFrames");
        foreach (var f in _loadFrames) w.WriteNumberValue(f);
        w.WriteEndArray();
        w.WriteStartArray("gcCollections");
        for (int g = 0; g < 3; g++) w.WriteNumberValue(_frames == 0 ? 0 : GC.CollectionCount(g) - _gcAtStart[g]);
        w.WriteEndArray();
        var sorted = _frameMs.AsSpan(0, _frames).ToArray();
        Array.Sort(sorted);
        w.WriteStartObject("frameMs");
        w.WriteNumber("p50", Round(Percentile(sorted, 0.50)));
        w.WriteNumber("p99", Round(Percentile(sorted, 0.99)));
        w.WriteNumber("max", Round(sorted.Length == 0 ? 0 : sorted[^1]));
        w.WriteEndObject();
        if (_sites)
        {
            w.WriteStartArray("allocationSites");
            foreach (var s in AllocationSites.Report())
            {
                w.WriteStartObject();
                w.WriteString("owner", s.Owner);
                w.WriteString("event", s.Event);
                w.WriteString("example", s.Example);
                w.WriteNumber("bytes", s.Bytes);
                w.WriteNumber("calls", s.Calls);
                w.WriteNumber("firstFrame", s.FirstFrame);
                w.WriteNumber("lastFrame", s.LastFrame);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteNumber("physicsSeconds", Round(Seconds(_rt.Physics.StepTicks - _stepStart)));
        w.WriteNumber("solverSeconds", Round(Seconds(_rt.Physics.SolverTicks - _solverStart)));
        if (_window)
        {
            // Frames counted per whole second of wall time; a run shorter than a second gives its mean rate.
            var perSecond = _framesPerSecond.Count > 0 ? _framesPerSecond.ToArray() : null;
            double wall = Stopwatch.GetElapsedTime(_firstStart, _lastEnd).TotalSeconds;
            w.WriteStartObject("fps");
            if (perSecond == null)
            {
                double mean = wall > 0 ? _frames / wall : 0;
                w.WriteNumber("p50", Round(mean));
                w.WriteNumber("min", Round(mean));
            }
            else
            {
                Array.Sort(perSecond);
                w.WriteNumber("p50", perSecond[perSecond.Length / 2]);
                w.WriteNumber("min", perSecond[0]);
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    private static double Seconds(long ticks) => (double)ticks / Stopwatch.Frequency;

    /// <summary>The nearest-rank percentile.</summary>
    private static double Percentile(double[] sorted, double p)
        => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static double Round(double d) => Math.Round(d, 4);
}
