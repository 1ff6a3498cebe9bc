using System.Numerics;

namespace Rotorhawk.Engine.UI;

public enum OverlayCommandKind { Box, Label, Toggle }

/// <summary>One immediate-mode overlay call of this frame, in screen pixels.</summary>
public readonly record struct OverlayCommand(OverlayCommandKind Kind, Rect Rect, string Text, bool Value);

/// <summary>This frame's overlay calls, kept in a reused buffer until the next frame begins (the window draws them in between).</summary>
public sealed class OverlayBuffer
{
    private OverlayCommand[] _commands = new OverlayCommand[32];
    public int Count { get; private set; }
    public ReadOnlySpan<OverlayCommand> Commands => _commands.AsSpan(0, Count);

    internal void Clear() => Count = 0;

    internal void Add(in OverlayCommand command)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[Count++] = command;
    }

    /// <summary>True when a point lies on a box or toggle of the frame that was drawn last.</summary>
    internal bool HitsPanel(Vector2 p)
    {
        for (int i = 0; i < Count; i++)
            if (_commands[i].Kind != OverlayCommandKind.Label && _commands[i].Rect.Contains(p)) return true;
        return false;
    }
}

/// <summary>
/// Immediate-mode debug panels: call these from a frame tick every frame the panel should show. Rects are in
/// screen pixels from the top left. A toggle flips when the pointer's button 0 goes down over it.
/// </summary>
public static class Overlay
{
    public static void Box(Rect rect, string text) => Buffer()?.Add(new OverlayCommand(OverlayCommandKind.Box, rect, text ?? "", false));

    public static void Label(Rect rect, string text) => Buffer()?.Add(new OverlayCommand(OverlayCommandKind.Label, rect, text ?? "", false));

    /// <summary>Shows a check box with a caption; returns the value after this frame's clicks.</summary>
    public static bool Toggle(Rect rect, bool value, string text)
    {
        var rt = Runtime.CurrentOrNull;
        var ui = rt?.GetSystem<UiSystem>();
        if (rt == null || ui == null) return value;
        var input = rt.Input;
        bool clicked = input.GetPointerButtonDown(0) && rect.Contains(input.PointerPosition);
        if (clicked) value = !value;
        ui.Overlay.Add(new OverlayCommand(OverlayCommandKind.Toggle, rect, text ?? "", value));
        return value;
    }

    private static OverlayBuffer? Buffer() => Runtime.CurrentOrNull?.GetSystem<UiSystem>()?.Overlay;
}
