using Rollway.Engine.Rendering;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Rendering;

public sealed class ParticleColourTests
{
    private static readonly Color Red = new(1, 0.1f, 0);
    private static readonly Color Yellow = new(1, 0.9f, 0.2f);

    private static ParticleEffect Fire(Engine.Hosting.HeadlessGame game, Color? to)
    {
        var fx = game.Runtime.CreateObject("Fire").AddComponent<ParticleEffect>();
        fx.PlayOnStart = false;
        fx.StartColour = Red;
        fx.StartColourTo = to;
        fx.EndColour = new Color(0.2f, 0.2f, 0.2f, 0);
        fx.Lifetime = 1f;
        fx.Randomness = 0;
        fx.Rate = 0;
        fx.Burst = 200;
        fx.MaxParticles = 200;
        fx.Play();
        return fx;
    }

    /// <summary>
    /// Fault: every particle of a fire starts at one colour (the range is ignored), picks outside the range, or fades
    /// from the effect's colour instead of its own, so a light following a particle's colour never varies. With a
    /// red-to-yellow range the starts spread over the whole segment, each particle keeps its own start, and half-way
    /// through its life its colour is half-way from its own start to the end colour.
    /// </summary>
    [Fact]
    public void Each_particle_starts_at_its_own_colour_within_the_range_and_fades_from_it()
    {
        using var game = Games.Start();
        game.Runtime.Scenes.LoadBuilt("Particles", []);
        var fx = Fire(game, Yellow);
        var born = new Particle[fx.MaxParticles];
        int n = fx.GetParticles(born);
        Assert.Equal(200, n);
        float lo = 1, hi = 0;
        foreach (var p in born.AsSpan(0, n))
        {
            float t = (p.StartColour.G - Red.G) / (Yellow.G - Red.G);
            Assert.InRange(t, 0f, 1f);
            Assert.Equal(Color.Lerp(Red, Yellow, t), p.StartColour, ColourComparer.Within(1e-4f));
            Assert.Equal(p.StartColour, p.Colour);
            lo = Math.Min(lo, t);
            hi = Math.Max(hi, t);
        }
        Assert.True(lo < 0.1f && hi > 0.9f, $"start colours spread only over {lo:F2}..{hi:F2} of the range");

        game.RunSeconds(0.5f);
        var later = new Particle[fx.MaxParticles];
        int m = fx.GetParticles(later);
        Assert.Equal(n, m);
        for (int i = 0; i < m; i++)
        {
            Assert.Equal(born[i].StartColour, later[i].StartColour);
            var expected = Color.Lerp(later[i].StartColour, fx.EndColour, later[i].Progress);
            Assert.Equal(expected, later[i].Colour, ColourComparer.Within(1e-4f));
        }
    }

    /// <summary>Without a range every particle starts at the effect's start colour, as before.</summary>
    [Fact]
    public void Without_a_range_every_particle_starts_at_the_start_colour()
    {
        using var game = Games.Start();
        game.Runtime.Scenes.LoadBuilt("Particles", []);
        var fx = Fire(game, null);
        foreach (var p in fx.Live)
        {
            Assert.Equal(Red, p.StartColour);
        }
    }

    /// <summary>A scene file sets the range, and a copy made by Instantiate keeps it.</summary>
    [Fact]
    public void A_scene_file_sets_the_range_and_copies_keep_it()
    {
        using var game = Games.Start();
        game.LoadText("""
            { "objects": [ { "name": "Torch", "components": [
              { "type": "ParticleEffect", "startColour": "#FF2000", "startColourTo": [1, 0.8, 0.1, 1] } ] } ] }
            """);
        var fx = game.Find("Torch")!.GetComponent<ParticleEffect>()!;
        Assert.Equal(new Color(1, 0.8f, 0.1f, 1), fx.StartColourTo);
        var copy = game.Runtime.Instantiate(fx.Object).GetComponent<ParticleEffect>()!;
        Assert.Equal(fx.StartColourTo, copy.StartColourTo);
    }

    private sealed class ColourComparer(float tolerance) : IEqualityComparer<Color>
    {
        public static ColourComparer Within(float tolerance) => new(tolerance);

        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance && MathF.Abs(a.A - b.A) <= tolerance;

        public int GetHashCode(Color c) => 0;
    }
}
