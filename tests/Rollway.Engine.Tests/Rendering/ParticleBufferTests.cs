using Rollway.Engine.Rendering;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Rendering;

public sealed class ParticleBufferTests
{
    /// <summary>
    /// Fault: an effect that waits to be played (a checkpoint's sparkle) made its particle buffer on its first play,
    /// mid-level. A scene's effects have their buffers, of their own size, once the scene is loaded; the first play
    /// allocates nothing.
    /// </summary>
    [Fact]
    public void An_effect_has_its_buffer_from_the_load_and_its_first_play_allocates_nothing()
    {
        using var game = Games.Start();
        game.LoadText("""
            { "objects": [ { "name": "Sparkle", "components": [ { "type": "ParticleEffect", "playOnStart": false, "burst": 12, "rate": 10, "maxParticles": 48 } ] } ] }
            """);
        var fx = game.Find("Sparkle")!.GetComponent<ParticleEffect>()!;
        game.RunFrames(2);
        Assert.Equal(0, fx.ParticleCount);
        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Play();
        game.RunFrames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(fx.ParticleCount >= 12);
    }
}
