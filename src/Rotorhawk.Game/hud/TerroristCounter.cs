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

    private readonly CountLines _lines = new("Terrorist ", static n => n.ToString());
    private bool _linesMade;

    public void updateCanvas()
    {
        // The first call is the counter's start: the lines are made then, not when a count moves in play.
        if (!_linesMade)
        {
            _linesMade = true;
            _lines.MakeUpTo(Math.Max(Math.Max(pagesFound, pagesTotal), 0) + CountLines.Headroom);
        }
        pagesString = _lines.For(pagesFound);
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
