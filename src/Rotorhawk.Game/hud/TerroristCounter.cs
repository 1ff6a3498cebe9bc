using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// The counters whose line reads "Terrorist n", counted down as they fall or up as they come, the light going
/// out once the count is within the total.
/// </summary>
public abstract class TerroristCounter<TSelf> : HudCounter<TSelf> where TSelf : TerroristCounter<TSelf>
{
    public SceneObject? directionalLight;
    public Text? txtPages;
    private string? pagesString;
    public int pagesFound;
    public int pagesTotal;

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
