using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>Three mutually exclusive choices: the picked button goes non-interactable, the other two come back.</summary>
public sealed class DisableButtons_ : Behaviour
{
    public Button? pick1_, pick2_, pick3_;

    public void pick1() => Pick(pick1_!, pick2_!, pick3_!);
    public void pick2() => Pick(pick2_!, pick1_!, pick3_!);
    public void pick3() => Pick(pick3_!, pick1_!, pick2_!);

    private static void Pick(Button picked, Button other1, Button other2)
    {
        picked.Interactable = false;
        other1.Interactable = true;
        other2.Interactable = true;
    }
}
