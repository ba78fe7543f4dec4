using System.Numerics;
using Rollway.Desktop.Rendering;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class FrostUniformsTests
{
    /// <summary>
    /// Fault: stacked frosts read the pattern the same way, so their crystals line up and three frosts look like one
    /// brighter one. The first four of a stack each mirror it their own way; the fifth repeats the first. Amount,
    /// reach and tint reach the shader as set.
    /// </summary>
    [Fact]
    public void Each_frost_of_a_stack_reads_the_pattern_its_own_way()
    {
        var f = new FrostEffect { Amount = 0.8f, EdgeSize = 0.4f, Tint = new Color(0.6f, 0.8f, 1f) };
        var mirrors = Enumerable.Range(0, 5).Select(i => FrostUniforms.Of(f, i)).Select(u => new Vector2(u.Frost.Z, u.Frost.W)).ToArray();
        Assert.Equal(4, mirrors.Take(4).Distinct().Count());
        Assert.Equal(mirrors[0], mirrors[4]);
        var u0 = FrostUniforms.Of(f, 0);
        Assert.Equal((0.8f, 0.4f), (u0.Frost.X, u0.Frost.Y));
        Assert.Equal(new Vector3(0.6f, 0.8f, 1f), u0.Tint);
    }
}
