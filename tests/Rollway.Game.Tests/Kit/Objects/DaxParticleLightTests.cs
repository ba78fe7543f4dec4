using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxParticleLightTests : IDisposable
{
    private readonly ObjectYard y = new();

    public void Dispose() => y.Dispose();

    /// <summary>The fire prefab's flames, light and particle light.</summary>
    private (ParticleEffect Flames, Light Light, DaxParticleLight Script) AddFire()
    {
        var fire = y.Add("kit/fire", ObjectYard.Centre);
        var script = fire.GetComponentInChildren<DaxParticleLight>()!;
        return (script.targetParticles!, script.GetComponent<Light>()!, script);
    }

    private static float PingPong(float t, float length) => length - MathF.Abs((t % (2 * length)) - length);

    /// <summary>
    /// Every frame with particles the intensity and range are drawn afresh within [base, base + change]: they
    /// flicker over the whole span and never leave it.
    /// </summary>
    [Fact]
    public void Intensity_and_range_flicker_within_their_spans()
    {
        var (_, light, script) = AddFire();
        script.baseIntensity = 1.2f;
        script.intensityChange = 0.6f;
        script.baseRange = 4f;
        script.rangeChange = 2f;
        y.Game.RunFrames(5);
        var intensities = new List<float>();
        var ranges = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            y.Game.RunFrame();
            intensities.Add(light.Intensity);
            ranges.Add(light.Range);
        }
        Assert.All(intensities, v => Assert.InRange(v, 1.2f, 1.8f));
        Assert.All(ranges, v => Assert.InRange(v, 4f, 6f));
        Assert.True(intensities.Max() - intensities.Min() > 0.5f, "the intensity does not flicker over its span");
        Assert.True(ranges.Max() - ranges.Min() > 1.7f, "the range does not flicker over its span");
        Assert.True(intensities.Distinct().Count() > 250, "the intensity is not drawn every frame");
    }

    /// <summary>
    /// The colour moves from the light's own towards the first particle's start colour by a factor that rises and
    /// falls over the effect's duration (a zero duration takes the colour at once), reaching it at each turn.
    /// </summary>
    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.4f)]
    [InlineData(0f)]
    public void The_colour_moves_towards_the_particles_start_colour(float duration)
    {
        var (flames, light, _) = AddFire();
        var red = new Color(1f, 0.2f, 0.1f);
        flames.StartColour = red;
        flames.StartColourTo = null;
        flames.Duration = duration;
        Assert.True(y.Game.RunUntil(() => flames.ParticleCount > 0, 1f));
        light.Colour = new Color(0.1f, 0.3f, 1f);
        var expected = light.Colour;
        for (int i = 0; i < 120; i++)
        {
            Assert.True(flames.ParticleCount > 0);
            y.Game.RunFrame();
            float f = duration > 0 ? PingPong(y.Game.Time.Now, duration) / duration : 1f;
            expected = Color.Lerp(expected, red, f);
            Assert.Equal(expected.R, light.Colour.R, 1e-4f);
            Assert.Equal(expected.G, light.Colour.G, 1e-4f);
            Assert.Equal(expected.B, light.Colour.B, 1e-4f);
        }
        Assert.Equal(red, light.Colour);
    }

    /// <summary>
    /// With a start-colour range the light takes on the colour of the effect's first live particle: its colour
    /// lies within the range's span, and it moves as the first particle changes.
    /// </summary>
    [Fact]
    public void With_a_start_colour_range_the_light_follows_the_first_particle()
    {
        var (flames, light, _) = AddFire();
        flames.Duration = 0f;
        Assert.True(y.Game.RunUntil(() => flames.ParticleCount > 0, 1f));
        var first = new Particle[flames.MaxParticles];
        var seen = new HashSet<Color>();
        // The first particle is the oldest; it gives way to the next when it dies, about once a second.
        for (int i = 0; i < 240; i++)
        {
            flames.GetParticles(first);
            var expected = first[0].StartColour;
            y.Game.RunFrame();
            Assert.Equal(expected, light.Colour);
            seen.Add(light.Colour);
            Assert.InRange(light.Colour.G, 0.32f - 1e-4f, 0.85f + 1e-4f);
        }
        Assert.True(seen.Count >= 3, $"the light took {seen.Count} colours in 4 s");
    }

    /// <summary>An effect that stops emitting leaves the light dark from the frame its last particle has died.</summary>
    [Fact]
    public void The_light_goes_dark_once_the_last_particle_dies()
    {
        var (flames, light, _) = AddFire();
        y.Game.RunSeconds(1f);
        Assert.True(light.Intensity >= 1.6f);
        float range = light.Range;
        flames.Stop();
        // A frame's update sees the particles as the frame before left them.
        while (flames.ParticleCount > 0)
        {
            y.Game.RunFrame();
            Assert.True(light.Intensity >= 1.6f, "the light went dark while particles were alive");
            range = light.Range;
            Assert.True(y.Game.Time.Now < 10f);
        }
        y.Game.RunFrame();
        Assert.Equal(0f, light.Intensity);
        Assert.Equal(range, light.Range);
        flames.Play();
        Assert.True(y.Game.RunUntil(() => flames.ParticleCount > 0, 1f));
        y.Game.RunFrame();
        Assert.True(light.Intensity >= 1.6f, "the light stayed dark when the flames came back");
    }

    /// <summary>Without its effect or its light the script says so once at start-up and does nothing; nothing throws.</summary>
    [Theory]
    [InlineData("targetParticles", "targetParticles is not set")]
    [InlineData("light", "no Light")]
    public void A_particle_light_missing_a_piece_says_so_and_does_nothing(string missing, string message)
    {
        var (_, light, script) = AddFire();
        light.Intensity = 0.5f;
        if (missing == "light")
        {
            y.Game.Runtime.Destroy(light);
        }
        else
        {
            script.targetParticles = null;
        }
        y.Game.RunFrames(10);
        var line = Assert.Single(y.Errors, e => e.Contains("DaxParticleLight", StringComparison.Ordinal));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains(missing, line, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(0.5f, light.Intensity);
    }
}
