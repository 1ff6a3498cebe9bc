namespace Rotorhawk.Game.Hud;

/// <summary>The counter labelled "Terrorist ": counts down as they fall and puts the light out once within the total.</summary>
public class Instance_UI_Canvas_Count_Up_Down : TerroristCounter<Instance_UI_Canvas_Count_Up_Down>
{
    public Instance_UI_Canvas_Count_Up_Down()
    {
        pagesFound = 3;
        pagesTotal = 4;
    }

    protected override void OnStart() => updateCanvas();
}
