namespace Rotorhawk.Desktop.Tests;

public class OutlineBakeTests
{
    /// <summary>A linear filter's read of the alpha bytes at a texel-centre position moved by (dx, dy); none beyond the edge.</summary>
    private static float Linear(byte[] greyAlpha, int w, int h, int x, float dx, int y, float dy)
    {
        float At(int i, int j) => i < 0 || j < 0 || i >= w || j >= h ? 0f : greyAlpha[(j * w + i) * 2 + 1];
        float fx = x + dx, fy = y + dy;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        return (At(x0, y0) * (1 - tx) + At(x0 + 1, y0) * tx) * (1 - ty) + (At(x0, y0 + 1) * (1 - tx) + At(x0 + 1, y0 + 1) * tx) * ty;
    }

    /// <summary>
    /// The baked grey channel holds at every texel what the outline needs there: the most coverage a filtered read
    /// finds the outline's width to the left, right, above or below, with nothing read from beyond the atlas.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(1f)]
    [InlineData(3.25f)]
    public void BakedOutlineIsTheMostCoverageAnOutlineWidthAway(float offset)
    {
        const int W = 13, H = 9;
        var rnd = new Random(7);
        var texels = new byte[W * H * 2];
        for (int i = 0; i < W * H; i++)
        {
            texels[i * 2] = 255;
            // glyph-like: mostly empty, some solid, some edge coverage, and coverage on the atlas's border
            int r = rnd.Next(10);
            texels[i * 2 + 1] = (byte)(r < 6 ? 0 : r < 8 ? 255 : rnd.Next(256));
        }
        var alphaBefore = Enumerable.Range(0, W * H).Select(i => texels[i * 2 + 1]).ToArray();

        UiDrawLayer.BakeOutline(texels, W, H, offset);

        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float want = MathF.Max(MathF.Max(Linear(texels, W, H, x, offset, y, 0), Linear(texels, W, H, x, -offset, y, 0)),
                    MathF.Max(Linear(texels, W, H, x, 0, y, offset), Linear(texels, W, H, x, 0, y, -offset)));
                Assert.True(MathF.Abs(texels[(y * W + x) * 2] - want) <= 0.5f, $"({x},{y}): {texels[(y * W + x) * 2]} instead of {want}");
            }
        Assert.Equal(alphaBefore, Enumerable.Range(0, W * H).Select(i => texels[i * 2 + 1]).ToArray());
    }
}
