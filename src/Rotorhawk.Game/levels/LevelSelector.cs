using Rotorhawk.Engine;
using Rotorhawk.Engine.UI;

namespace Rotorhawk.Game.Levels;

/// <summary>
/// One row of level buttons (a row of content/levels.json): each button is titled from the table and locked while
/// its level's unlock number is above the highest level reached; a pressed button fades to its level.
/// </summary>
public sealed class LevelSelector : Behaviour
{
    public SceneFader? fader;
    public Button[] levelButtons = Array.Empty<Button>();
    /// <summary>The table's row these buttons stand for.</summary>
    public string row = LoadLevel_DP1.Row;
    /// <summary>How a button's label reads: {0} the level's number in the row, {1} its title.</summary>
    public string labelFormat = "{0}  {1}";

    protected override void OnStart()
    {
        int levelReached = Prefs.GetInt(LevelProgress.Key, 1);
        var levels = LevelTable.Of(World).Row(row);
        for (int i = 0; i < levelButtons.Length; i++)
        {
            var button = levelButtons[i];
            if (button == null) continue;
            int unlock = i < levels.Count ? levels[i].Unlock : i + 1;
            if (unlock > levelReached) button.Interactable = false;
            if (i < levels.Count && button.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } label)
                label.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, labelFormat, i + 1, levels[i].Title);
        }
    }

    public void Select(string levelName) => fader!.FadeTo(levelName);
}
