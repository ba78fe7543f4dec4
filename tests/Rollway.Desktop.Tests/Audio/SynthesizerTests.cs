using Rollway.Desktop.Audio;
using Rollway.Engine.Audio;
using Rollway.Engine.Scenes;

namespace Rollway.Desktop.Tests.Audio;

/// <summary>
/// Every clip the game ships is made from its recipe at exactly its length, loud enough to hear and never
/// clipping; one-shots start and stop at silence (no click), loops meet themselves without a jump, and a beep
/// sounds at the frequency its clip asks for.
/// </summary>
public class SynthesizerTests
{
    private static readonly AudioClipLibrary Library = AudioClipLibrary.Load(ContentLibrary.Open(null));

    public static TheoryData<string> ClipNames => [.. Library.All.Select(c => c.Name)];

    [Fact]
    public void The_game_has_every_recipe_it_names()
    {
        Assert.NotEmpty(Library.All);
        Assert.All(Library.All, c => Assert.Contains(c.Synth, Synthesizer.Recipes));
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Clip_has_its_length_and_a_healthy_level(string name)
    {
        var clip = Library.Get(name);
        var s = Synthesizer.Render(clip);
        Assert.Equal((int)MathF.Round(clip.Length * Synthesizer.SampleRate), s.Length);
        float peak = s.Max(MathF.Abs);
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(rms > 0.01, $"{name} is nearly silent (rms {rms:F4})");
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void One_shots_start_and_end_silent_and_loops_are_seamless(string name)
    {
        var clip = Library.Get(name);
        var s = Synthesizer.Render(clip);
        float peak = s.Max(MathF.Abs);
        if (clip.Loop)
        {
            // The step across the seam is no bigger than steps inside the clip.
            float seam = MathF.Abs(s[^1] - s[0]);
            float largest = 0;
            for (int i = 1; i < s.Length; i++)
            {
                largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
            }
            Assert.True(seam <= largest, $"{name}: seam jump {seam} > largest inner step {largest}");
        }
        else
        {
            Assert.True(MathF.Abs(s[0]) < 0.01f * peak + 1e-6f, $"{name} starts with a click");
            Assert.True(MathF.Abs(s[^1]) < 0.01f * peak + 1e-6f, $"{name} ends with a click");
        }
    }

    [Theory]
    [InlineData(440f)]
    [InlineData(660f)]
    [InlineData(990f)]
    public void Beep_sounds_at_its_frequency(float frequency)
    {
        var clip = new AudioClip("test-beep", 0.5f, "beep", false, new Dictionary<string, float> { ["frequency"] = frequency });
        var s = Synthesizer.Render(clip);
        // Count upward zero crossings over the steady middle 0.3 s.
        int from = Synthesizer.SampleRate / 10;
        int to = from + (int)(0.3f * Synthesizer.SampleRate);
        int crossings = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                crossings++;
            }
        }
        Assert.InRange(crossings / 0.3f, frequency * 0.97f, frequency * 1.03f);
    }

    [Fact]
    public void Same_clip_renders_the_same_every_start()
    {
        var clip = Library.Get("splash");
        Assert.Equal(Synthesizer.Render(clip), Synthesizer.Render(clip));
    }

    [Fact]
    public void Unknown_recipe_still_makes_a_sound_of_the_right_length()
    {
        var clip = new AudioClip("oddity", 0.25f, "theremin", false, new Dictionary<string, float>());
        var s = Synthesizer.Render(clip);
        Assert.Equal(Synthesizer.SampleCount(0.25f), s.Length);
        Assert.True(s.Max(MathF.Abs) > 0.3f);
    }
}
