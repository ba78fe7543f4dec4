using System.Numerics;
using Rollway.Desktop.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>Light picking and tiling by scale, the two bits of renderer arithmetic that decide what a player sees.</summary>
public class RenderMathsTests
{
    [Fact]
    public void Nearest_reaches_win_when_there_are_more_lights_than_slots()
    {
        var eye = Vector3.Zero;
        Vector3[] positions = [new(50, 0, 0), new(5, 0, 0), new(30, 0, 0), new(2, 0, 0), new(100, 0, 0)];
        float[] ranges = [10, 10, 45, 10, 10];
        var scores = new float[5];
        var order = new int[5];
        for (int i = 0; i < 5; i++)
        {
            scores[i] = LightSelection.Score(eye, positions[i], ranges[i]);
        }
        int n = LightSelection.Select(scores, order, 5, 3);
        Assert.Equal(3, n);
        // The far light with a huge reach (30 m away, 45 m range) beats a small one 5 m away.
        Assert.Equal([2, 3, 1], order[..3]);
    }

    [Fact]
    public void Tiling_by_scale_repeats_with_the_length_not_the_stretch()
    {
        var scale = new Vector3(1, 0.5f, 3);
        // Top face (+y): coordinates run along x and z, scaled; a plank three long shows three times the pattern.
        var a = UvMapping.Map(new Vector3(-0.5f, 0.5f, -0.5f), Vector3.UnitY, Vector2.Zero, scale, true, Vector2.One, Vector2.Zero);
        var b = UvMapping.Map(new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitY, Vector2.Zero, scale, true, Vector2.One, Vector2.Zero);
        Assert.Equal(new Vector2(1, 3), b - a);
        // Without it, the mesh's own coordinates and the material's scale and offset apply.
        Assert.Equal(new Vector2(2.5f, 1.5f), UvMapping.Map(Vector3.Zero, Vector3.UnitY, new Vector2(1, 0.5f), scale, false, new Vector2(2, 2), new Vector2(0.5f, 0.5f)));
    }
}
