using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Hud;

/// <summary>
/// The target counter: "Target : found / total" on the HUD. Reaching the goal opens the completion panel and the
/// home base; counter tokens on placed effects move it.
/// </summary>
public class Instance_UI_Canvas : HudCounter<Instance_UI_Canvas>
{
    public SceneObject? completeLevelUi;
    public SceneObject? completeUi;
    public SceneObject? homeBase;
    public SceneObject? gameOverUi;
    public Text? txtPages;
    public string? pagesString;
    public int pagesFound;
    public int pagesTotal = 4;

    // The counter's texts from 0 to the goal, made at start so a kill writes the HUD without making a string.
    private string[]? _texts;
    private int _textsTotal;

    protected override void OnStart() => updateCanvas();

    public void updateCanvas()
    {
        if (_texts == null || _textsTotal != pagesTotal)
        {
            _textsTotal = pagesTotal;
            _texts = new string[Math.Max(0, pagesTotal) + 1];
            for (int i = 0; i < _texts.Length; i++) _texts[i] = "Target : " + i + " / " + pagesTotal;
        }
        pagesString = pagesFound >= 0 && pagesFound < _texts.Length ? _texts[pagesFound] : "Target : " + pagesFound + " / " + pagesTotal;
        SceneRef.Need(this, txtPages, nameof(txtPages)).Value = pagesString;
    }

    public void addScore()
    {
        pagesFound++;
        updateCanvas();
        if (pagesFound >= pagesTotal)
        {
            SceneRef.Need(this, completeUi, nameof(completeUi)).SetActive(true);
            SceneRef.Need(this, homeBase, nameof(homeBase)).SetActive(true);
        }
    }

    // The test is "within the goal", not "at zero": while the count stays at or below the goal every call opens the panel.
    public void takeScore()
    {
        pagesFound--;
        updateCanvas();
        if (pagesFound <= pagesTotal) SceneRef.Need(this, completeUi, nameof(completeUi)).SetActive(true);
    }

    public void completeLevel() => SceneRef.Need(this, completeLevelUi, nameof(completeLevelUi)).SetActive(true);

    public void gameOver()
    {
        SceneRef.Need(this, gameOverUi, nameof(gameOverUi)).SetActive(true);
        // The loss panel takes the keyboard and gamepad like any menu.
        MenuPanels.For(World).Open(gameOverUi!, null);
    }
}
