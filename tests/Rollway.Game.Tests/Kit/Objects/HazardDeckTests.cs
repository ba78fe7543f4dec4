using System.Numerics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

/// <summary>
/// The hazard deck of KitObjectsTestScene (x 20..38): the stations the screenshots and the benchmark rely on work as
/// placed, with the prefabs a level would use.
/// </summary>
public sealed class HazardDeckTests : IDisposable
{
    private readonly ObjectsCourse o = new();

    public void Dispose() => o.Dispose();

    /// <summary>
    /// After "GO!" the cannon's first shot rolls down its lane into the target bomb, which goes off and turns burnt;
    /// the bombs off the lane stay clean; the fires are lit and the deck and walls tile with their size.
    /// </summary>
    [Fact]
    public void The_cannon_sets_off_the_bomb_in_its_lane_and_the_fires_burn()
    {
        var target = o.Get<DaxBomb>("Bomb Target");
        var others = new[] { o.Get<DaxBomb>("Bomb 1"), o.Get<DaxBomb>("Bomb 2"), o.Get<DaxBomb>("Bomb 3") };
        var looks = others.Select(b => b.GetComponent<MeshRenderer>()!.SharedMaterial).ToArray();
        o.PastCountdown();
        Assert.True(o.Game.RunUntil(() => o.SoundCount("explosion") > 0, 4f), "the shot never set the target off");
        Assert.Equal(1, o.SoundCount("cannon"));
        Assert.Same(target.burntMaterial, target.GetComponent<MeshRenderer>()!.SharedMaterial);
        for (int i = 0; i < others.Length; i++)
        {
            Assert.Same(looks[i], others[i].GetComponent<MeshRenderer>()!.SharedMaterial);
        }
        Assert.All(new[] { "Fire Near", "Fire Far" }, n => Assert.True(o.Get<Light>(n).Intensity >= 1.6f, $"{n} is dark"));
        Assert.Equal(new Vector2(9, 16), o.Get<MeshRenderer>("Hazard Deck").SharedMaterial.TextureScale);
        Assert.Equal(new Vector2(16.4f, 1), o.Get<MeshRenderer>("Hazard Wall Side").SharedMaterial.TextureScale);
        Assert.Empty(o.Errors);
    }

    /// <summary>The catapult throws the marble towards −z, and it comes down on the deck clear of the bombs and fires.</summary>
    [Fact]
    public void The_catapult_throws_the_marble_onto_the_deck()
    {
        var near = o.Get<DaxBomb>("Bomb 2").GetComponent<MeshRenderer>()!;
        var look = near.SharedMaterial;
        o.PastCountdown();
        var pad = o.Named("Catapult").Transform;
        o.Place(pad.Position + new Vector3(0, 0.5f, 0));
        Assert.True(o.Game.RunUntil(() => o.SoundCount("catapult") > 0, 1f));
        Assert.True(o.Game.RunUntil(() => o.Body.Velocity.Y < -1f, 2f));
        Assert.True(o.Game.RunUntil(() => o.Body.Position.Y < 0.6f, 3f), "the marble never came down");
        var at = o.Body.Position;
        Assert.InRange(at.Z, 7f, 14f);
        Assert.InRange(at.X, 31f, 35f);
        Assert.Same(look, near.SharedMaterial);
        Assert.False(o.Locked);
    }
}
