using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

/// <summary>The counter labelled "Terrorist ": counts down as they fall and puts the light out once within the total.</summary>
public class Instance_UI_Canvas_Count_Up_Down : Behaviour
{
    /// <summary>The current world's counter (one per world: a second world never sees it).</summary>
    public static Instance_UI_Canvas_Count_Up_Down? instance
    {
        get => Runtime.CurrentOrNull?.Service<Instance_UI_Canvas_Count_Up_Down>();
        set => Runtime.CurrentOrNull?.SetService(value);
    }

    public SceneObject? directionalLight;
    public Text? txtPages;
    private string? pagesString;
    public int pagesFound = 3;
    public int pagesTotal = 4;

    protected override void OnCreate() => World.SetService(this);

    protected override void OnDestroyed() => World.ClearService(this);

    protected override void OnStart() => updateCanvas();

    public void updateCanvas()
    {
        pagesString = "Terrorist " + pagesFound;
        SceneRef.Need(this, txtPages, nameof(txtPages)).Value = pagesString;
    }

    public void findPage()
    {
        pagesFound--;
        updateCanvas();
        if (pagesFound <= pagesTotal) SceneRef.Need(this, directionalLight, nameof(directionalLight)).SetActive(false);
    }

    public void findPage_Add()
    {
        pagesFound++;
        updateCanvas();
    }
}
