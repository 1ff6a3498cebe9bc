using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Weapons;

/// <summary>Selects the first gun at start and shows its button as taken.</summary>
public class choosegun1 : Behaviour
{
    public SceneObject? gun1;
    public Button? pick1_;

    protected override void OnStart()
    {
        gun1!.SetActive(true);
        pick1_!.Interactable = false;
    }
}
