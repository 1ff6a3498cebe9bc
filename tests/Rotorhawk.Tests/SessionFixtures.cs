/*
 * Provides a behaviour that records the input it sees and a helper that runs the game executable.
 * Timeline tests read InputRecorder's lists to learn in which frame a press arrived, while Exe.Run
 * returns a child process's exit code and output.
 */
using System.Diagnostics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Input;

namespace Rotorhawk.Tests;

/// <summary>Writes down what it reads from the input every frame, for timeline tests.</summary>
public sealed class InputRecorder : Behaviour
{
    public List<int> iDown = new();
    public List<int> iUp = new();
    public List<int> fireDown = new();
    public List<int> clicks = new();
    public float vertical, horizontal;
    public bool iHeld;
    public UnityLikeRecord? note;
    private int secretTicks;
    public InputRecorder? other;
    public List<SceneObject> friends = new();
    public string lastArg = "";

    protected override void OnTick()
    {
        // The frame count is already one ahead during a tick; subtracting 1 gives the zero-based
        // numbers used in timelines, so a key pressed at frame 10 is recorded as 10.
        int f = Time.FrameCount - 1;
        if (Input.GetKeyDown(KeyCode.I)) iDown.Add(f);
        if (Input.GetKeyUp(KeyCode.I)) iUp.Add(f);
        if (Input.GetButtonDown("Fire1")) fireDown.Add(f);
        if (Input.GetMouseButtonDown(0)) clicks.Add((int)Input.PointerPosition.X);
        // Held state and axes are overwritten each tick and show only the latest value, whereas
        // the lists above keep a history.
        iHeld = Input.GetKey(KeyCode.I);
        vertical = Input.GetAxis("Vertical");
        horizontal = Input.GetAxis("Horizontal");
        secretTicks++;
    }

    public void Say(string text) => lastArg = text;
}

[Serializable]
public class UnityLikeRecord
{
    public string text = "";
    public int[] numbers = Array.Empty<int>();
}

/// <summary>Runs the game executable as a child process.</summary>
public static class Exe
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Rotorhawk.dll");

    public static (int code, string stdout, string stderr) Run(string workDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir, UseShellExecute = false };
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Sends the child's user data into the test's own folder.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "data");
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs. If they were read only after the wait, a
        // full pipe would block the child and the wait would time out.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("the game did not finish"); }
        return (p.ExitCode, so.Result, se.Result);
    }
}
