using System.Numerics;
using Raylib_cs;

namespace Rotorhawk.Desktop.Tests;

public class UiTextSheetTests
{
    /// <summary>
    /// Places handed out lie inside the area and never overlap; the area is given up only once it is mostly used
    /// (texts come in a few heights, one a size, give or take a pixel); after a reset it is all free again under a
    /// new generation.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 9)]                 // many small of one height: one shelf fills up, then the next
    [InlineData(1, 90, 20, 31, 47)]       // a few sizes, mixed: short ones must not take rows far taller
    [InlineData(3, 200, 12, 64, 13, 25)]
    public void PlacesStayInsideTheAreaAndNeverOverlap(int seed, int maxW, params int[] heights)
    {
        const int W = 256, Top = 40, Bottom = 300;
        var packer = new ShelfPacker(W, Top, Bottom);
        var rnd = new Random(seed);
        for (int generation = 0; generation < 2; generation++)
        {
            Assert.Equal(generation, packer.Generation);
            Assert.True(packer.IsEmpty);
            var placed = new List<(int X, int Y, int W, int H)>();
            int refused = 0;
            while (refused < 50)
            {
                int w = rnd.Next(1, maxW + 1), h = heights[rnd.Next(heights.Length)] + rnd.Next(2);
                if (!packer.TryAdd(w, h, out int x, out int y)) { refused++; continue; }
                Assert.InRange(x, 0, W - w);
                Assert.InRange(y, Top, Bottom - h);
                foreach (var p in placed)
                    Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h,
                        $"({x},{y} {w}x{h}) overlaps ({p.X},{p.Y} {p.W}x{p.H})");
                placed.Add((x, y, w, h));
            }
            int used = placed.Sum(p => p.W * p.H);
            Assert.True(used > W * (Bottom - Top) * 6 / 10, $"the area was given up with {used} of {W * (Bottom - Top)} texels used");
            packer.Reset();
        }
    }

    [Fact]
    public void TooLargeIsNeverPlacedAndAFullAreaRefuses()
    {
        var packer = new ShelfPacker(100, 10, 60);
        Assert.False(packer.CanEverHold(101, 5));
        Assert.False(packer.CanEverHold(5, 51));
        Assert.False(packer.TryAdd(101, 5, out _, out _));
        Assert.True(packer.TryAdd(100, 50, out int x, out int y));
        Assert.Equal((0, 10), (x, y));
        Assert.False(packer.TryAdd(1, 1, out _, out _));
        packer.Reset();
        Assert.True(packer.TryAdd(1, 1, out x, out y));
        Assert.Equal((0, 10), (x, y));
    }

    /// <summary>
    /// A text's picture stands only while everything it was drawn from stays: any change of size, colour, alpha
    /// (in the colour's or the outline's) or outline drops the picture and counts steady frames from nothing again;
    /// a text that keeps changing must then stay steady longer (up to a limit) before a picture is made again.
    /// </summary>
    [Theory]
    [InlineData("size")]
    [InlineData("red")]
    [InlineData("alpha")]
    [InlineData("outline")]
    [InlineData("outline alpha")]
    [InlineData("text")]
    public void AnyChangeOfHowATextLooksDropsItsPicture(string change)
    {
        var e = new UiTextCache.Entry();
        var color = new Color(200, 100, 50, 255);
        var outline = new Vector4(0f, 0f, 0f, 0.8f);
        Assert.False(e.Keep(24f, color, outline));
        for (int i = 0; i < 5; i++) Assert.True(e.Keep(24f, color, outline));
        Assert.Equal(5, e.SteadyFrames);
        Assert.Equal(UiTextSheet.SteadyFramesToCache, e.SteadyFramesNeeded);
        e.SheetGeneration = 0;

        float size = 24f;
        switch (change)
        {
            case "size": size = 24.5f; break;
            case "red": color.R = 201; break;
            case "alpha": color.A = 254; break;
            case "outline": outline.X = 0.1f; break;
            case "outline alpha": outline.W = 0.79f; break;
            case "text": e.TextChanged = true; break;
        }
        Assert.False(e.Keep(size, color, outline));
        Assert.Equal(0, e.SteadyFrames);
        Assert.Equal(-1, e.SheetGeneration);
        Assert.True(e.Keep(size, color, outline));
        Assert.Equal(2 * UiTextSheet.SteadyFramesToCache, e.SteadyFramesNeeded);
        for (int i = 0; i < 40; i++) e.Keep(size + 1 + i % 2, color, outline);
        Assert.Equal(32 * UiTextSheet.SteadyFramesToCache, e.SteadyFramesNeeded);
    }
}
