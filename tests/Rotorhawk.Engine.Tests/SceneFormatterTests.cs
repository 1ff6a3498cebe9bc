/*
 * Formats scene text and checks the layout as well as what must survive it: comments, number
 * spelling and the data itself. Short vectors and flat components fold onto one line, while long
 * number lists wrap.
 */
using Rotorhawk.Engine.Scenes;

namespace Rotorhawk.Engine.Tests;

public class SceneFormatterTests
{
    /// <summary>
    /// Holds spellings such as 2.50 and -1e3, trailing commas and comments, which a plain parse and
    /// rewrite would lose.
    /// </summary>
    private const string Spread = """
        // header kept
        {
         "scene": "X",
         "objects": [
          {
           "name": "Drone", // trailing kept
           "position": [
            0,
            2.50,
            -1e3
           ],
           "components": [
            { "type": "MeshRenderer",
              "model": "drone", "color": "#FF0000" },
           ],
           /* block kept */
          }
         ]
        }
        """;

    [Fact]
    public void VectorsFoldOntoOneLineCommentsAndSpellingStay()
    {
        var text = SceneFormatter.Format(Spread);
        Assert.Contains("\"position\": [0, 2.50, -1e3]", text);
        Assert.Contains("{ \"type\": \"MeshRenderer\", \"model\": \"drone\", \"color\": \"#FF0000\" }", text);
        Assert.StartsWith("// header kept\n{", text);
        Assert.Contains("\"name\": \"Drone\", // trailing kept", text);
        Assert.Contains("/* block kept */", text);
        Assert.True(SceneFormatter.SameData(Spread, text));
        // Formatting its own output must change nothing.
        Assert.Equal(text, SceneFormatter.Format(text));
    }

    [Fact]
    public void LongNumberListsFillLinesAndObjectsStayOpen()
    {
        // The invariant culture keeps the decimal point; a decimal comma would split each number
        // in two.
        var heights = string.Join(", ", Enumerable.Range(0, 200).Select(i => (i * 0.37).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)));
        var text = SceneFormatter.Format($$"""{ "objects": [ { "name": "T", "components": [ { "type": "TerrainCollider", "heights": [{{heights}}] } ] } ] }""");
        var lines = text.Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= 110, l));
        // About 1,370 characters of numbers need some 13 lines at this width; one number per line
        // would take 200.
        Assert.InRange(lines.Length, 15, 40);
        Assert.Contains(lines, l => l.Trim() == "\"name\": \"T\",");
    }

    [Fact]
    public void MalformedTextIsRefused()
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SceneFormatter.Format("{ \"a\": [1, 2 "));
    }
}
