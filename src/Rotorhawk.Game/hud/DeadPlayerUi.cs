using Rotorhawk.Engine;

namespace Rotorhawk.Game.Hud;

/// <summary>The hidden loss counter: opens the lost-player panel once it has been called the set number of times.</summary>
public class DeadPlayerUi : HudCounter<DeadPlayerUi>
{
    public SceneObject? playerUi_;
    public string? pagesString;
    private int pagesFound;
    public int pagesTotal = 1;

    public void findPayer()
    {
        pagesFound++;
        if (pagesFound < pagesTotal) return;
        SceneRef.Need(this, playerUi_, nameof(playerUi_)).SetActive(true);
        // The loss panel takes the keyboard and gamepad like any menu.
        MenuPanels.For(World).Open(playerUi_!, null);
    }
}
