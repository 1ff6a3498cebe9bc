using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

/// <summary>Locks the level buttons above the highest level reached; a pressed button fades to its level.</summary>
public sealed class LevelSelector : Behaviour
{
    public SceneFader? fader;
    public Button[] levelButtons = Array.Empty<Button>();

    protected override void OnStart()
    {
        int levelReached = Prefs.GetInt("levelReached", 1);
        for (int i = 0; i < levelButtons.Length; i++)
            if (i + 1 > levelReached) levelButtons[i].Interactable = false;
    }

    public void Select(string levelName) => fader!.FadeTo(levelName);
}
