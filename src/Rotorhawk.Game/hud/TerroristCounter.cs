using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

/// <summary>
/// The counters whose line reads "Terrorist n": one per world (<see cref="instance"/>), counted down as they fall
/// or up as they come, the light going out once the count is within the total.
/// </summary>
public abstract class TerroristCounter<TSelf> : Behaviour where TSelf : TerroristCounter<TSelf>
{
    /// <summary>The current world's counter (one per world: a second world never sees it).</summary>
    public static TSelf? instance
    {
        get => Runtime.CurrentOrNull?.Service<TSelf>();
        set => Runtime.CurrentOrNull?.SetService(value);
    }

    public SceneObject? directionalLight;
    public Text? txtPages;
    private string? pagesString;
    public int pagesFound;
    public int pagesTotal;

    protected override void OnCreate() => World.SetService((TSelf)this);

    protected override void OnDestroyed() => World.ClearService((TSelf)this);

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
