using System.Numerics;
using Rotorhawk.Desktop.Rendering;

namespace Rotorhawk.Desktop.Tests;

public class ViewFrustumTests
{
    /// <summary>Camera at the origin looking along +z, 60° vertical view at 16:9, planes at 0.3 and 100.</summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, -10f, 12f, true)]      // behind, but big enough to reach into view
    [InlineData(0f, 0f, 150f, 1f, false)]      // beyond the far plane
    [InlineData(20f, 0f, 10f, 1f, false)]      // far off to the right (the edge is at x ≈ 10.3)
    [InlineData(10.5f, 0f, 10f, 1f, true)]     // just over the right edge, its sphere still inside
    [InlineData(0f, 8f, 10f, 1f, false)]       // above the top edge (y ≈ 5.8)
    [InlineData(0f, -6f, 10f, 1f, true)]       // straddling the bottom edge
    public void SeesSpheresThatReachIntoTheView(float x, float y, float z, float r, bool seen)
    {
        var f = new ViewFrustum();
        f.Set(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 60f, 16f / 9f, 0.3f, 100f);
        Assert.Equal(seen, f.Sees(new Vector3(x, y, z), r));
    }
}
