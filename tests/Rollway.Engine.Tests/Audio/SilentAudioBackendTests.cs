using Rollway.Engine.Audio;

namespace Rollway.Engine.Tests.Audio;

/// <summary>The headless stand-in for a sound device: plays last their clip's length at their pitch, loops go on, and a voice is reused.</summary>
public sealed class SilentAudioBackendTests
{
    private static readonly AudioClip Clip = new("test", 0.5f, "beep", false, new Dictionary<string, float>());

    [Fact]
    public void A_play_lasts_its_clip_at_its_pitch_and_a_loop_goes_on_until_stopped()
    {
        using var backend = new SilentAudioBackend();
        int once = backend.Play(Clip, 1f, 2f, loop: false);
        int looped = backend.Play(Clip, 1f, 1f, loop: true);
        backend.Tick(0.2f);
        Assert.Equal(0.4f, backend.Position(once), 4);
        Assert.True(backend.IsPlaying(once));
        backend.Tick(0.1f);
        Assert.False(backend.IsPlaying(once));
        Assert.Equal(0f, backend.Position(once));
        backend.Tick(0.4f);
        Assert.True(backend.IsPlaying(looped));
        Assert.Equal(0.2f, backend.Position(looped), 4);
        // A new play reusing the ended voice starts from nothing, with its own length and pitch.
        int again = backend.Play(new AudioClip("long", 3f, "beep", false, new Dictionary<string, float>()), 1f, 1f, loop: false);
        backend.Tick(1f);
        Assert.Equal(1f, backend.Position(again), 4);
        backend.Stop(looped);
        Assert.False(backend.IsPlaying(looped));
        Assert.True(backend.IsPlaying(again));
    }

    /// <summary>Fault: every play made a voice, so a headless level allocated whenever a sound played.</summary>
    [Fact]
    public void Plays_allocate_nothing_once_a_few_voices_have_ended()
    {
        using var backend = new SilentAudioBackend();
        void Round()
        {
            int a = backend.Play(Clip, 1f, 1f, loop: false);
            int b = backend.Play(Clip, 1f, 1f, loop: true);
            backend.Tick(0.6f);
            backend.Stop(b);
            Assert.False(backend.IsPlaying(a));
        }
        for (int i = 0; i < 50; i++)
        {
            Round();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Round();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
