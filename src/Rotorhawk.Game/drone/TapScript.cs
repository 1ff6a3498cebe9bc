using System.Numerics;
using Rotorhawk.Engine;
using Rotorhawk.Engine.Rendering;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Flight;

/// <summary>A tap test: a tap that lands on a collider in the world, not on the UI, writes a line.</summary>
public class TapScript : Behaviour
{
    private readonly List<UiElement> _uiHits = new();

    protected override void OnTick()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var cam = Camera.Main ?? throw new InvalidOperationException("TapScript: there is no main camera");
        var ray = cam.ScreenPointToRay(Input.PointerPosition);
        if (Physics.Raycast(ray, out _) && !IsPointerOverUIObject()) Log.Info("CUBE CUBE CUBE");
    }

    public bool IsPointerOverUIObject()
    {
        var ui = UiSystem.Current;
        if (ui == null) return false;
        ui.RaycastAll(Input.PointerPosition, _uiHits);
        return _uiHits.Count > 0;
    }
}
