using Rollway.Engine.Hosting;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Scenes;

public sealed class LoadCollectionTests
{
    /// <summary>
    /// A host that asks for it (the desktop) has the young generations collected at the end of every scene switch, so
    /// the unloaded scene's garbage goes during the load and not in the middle of the next level; one that does not
    /// ask (tests, headless runs) loads without collecting.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_switch_ends_with_a_young_collection_when_the_host_asks(bool asked)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { ContentDirectory = Games.ContentDirectory, CollectAfterLoads = asked });
        var objects = Enumerable.Range(0, 200).Select(i => new SceneObject($"O{i}")).ToList();
        game.Runtime.Scenes.LoadBuilt("First", objects);
        // A fresh budget, so the small switch below cannot meet a collection of its own making.
        GC.Collect();
        int before = GC.CollectionCount(1);
        game.Runtime.Scenes.LoadBuilt("Second", []);
        int collected = GC.CollectionCount(1) - before;
        if (asked)
        {
            Assert.True(collected >= 1, "no collection at the end of the switch");
        }
        else
        {
            Assert.Equal(0, collected);
        }
    }
}
