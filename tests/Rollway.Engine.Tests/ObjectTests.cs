using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests;

public sealed class ObjectTests : IDisposable
{
    private readonly HeadlessGame game = Games.Start();

    public void Dispose() => game.Dispose();

    private const string StoreScene = """
        { "objects": [
          { "name": "Store", "tag": "Store", "components": [ { "type": "Singleton" } ] },
          { "name": "User", "components": [ { "type": "TagLookup", "tag": "Store" } ] }
        ] }
        """;

    /// <summary>Destroy hides the object from every find at once and runs its hooks at the end of the frame.</summary>
    [Fact]
    public void Destroyed_objects_are_gone_from_finds_at_once_and_torn_down_at_the_end_of_the_frame()
    {
        Recorder.Journal.Clear();
        game.LoadText("""{ "objects": [ { "name": "Victim", "tag": "T", "components": [ { "type": "Recorder", "label": "V" } ] }, { "components": [ { "type": "Probe" } ] } ] }""");
        var victim = game.Find("Victim")!;
        bool foundAfterDestroy = true;
        int journalAtDestroy = -1;
        game.FindObjectOfType<Probe>()!.onUpdate = p =>
        {
            if (p.updates == 1)
            {
                game.Runtime.Destroy(victim);
                foundAfterDestroy = game.Find("Victim") is not null || game.FindWithTag("T") is not null || game.FindObjectOfType<Recorder>() is not null;
                journalAtDestroy = Recorder.Journal.Count;
            }
        };
        game.RunFrames(1);
        Assert.False(foundAfterDestroy);
        Assert.False(victim.IsAlive());
        Assert.Equal(3, journalAtDestroy);
        Assert.Equal(["V:OnCreate", "V:OnEnable", "V:OnStart", "V:OnDisable", "V:OnDestroy"], Recorder.Journal);
        Assert.DoesNotContain(victim, game.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Roots and children destroyed in one frame leave their scene and their parents together; what stays keeps its
    /// order, and an object destroyed with its parent goes with it.
    /// </summary>
    [Fact]
    public void Objects_destroyed_together_leave_the_rest_in_order()
    {
        game.Runtime.Scenes.LoadBuilt("Order", []);
        var rt = game.Runtime;
        var roots = Enumerable.Range(0, 6).Select(i => rt.CreateObject($"R{i}")).ToList();
        var kids = Enumerable.Range(0, 6).Select(i => rt.CreateObject($"C{i}")).ToList();
        foreach (var k in kids)
        {
            k.Transform.SetParent(roots[0].Transform);
        }
        var grandchild = rt.CreateObject("G");
        grandchild.Transform.SetParent(kids[2].Transform);
        foreach (var o in new[] { roots[1], kids[4], roots[3], kids[0], kids[2], grandchild, roots[5], kids[5] })
        {
            rt.Destroy(o);
        }
        game.RunFrames(1);
        Assert.Equal(["R0", "R2", "R4"], game.ActiveScene.RootObjects.Select(o => o.Name));
        Assert.Equal(["C1", "C3"], roots[0].Transform.Children.Select(t => t.Object.Name));
        Assert.Null(kids[2].Transform.Parent);
        Assert.Equal(1, kids[3].Transform.GetSiblingIndex());
        Assert.All(new[] { roots[1], kids[4], kids[2], grandchild }, o => Assert.Null(o.Scene));
    }

    /// <summary>A delayed destroy waits its game time.</summary>
    [Fact]
    public void Destroy_with_a_delay_waits()
    {
        game.LoadText("""{ "objects": [ { "name": "Temp" } ] }""");
        var obj = game.Find("Temp")!;
        game.Runtime.Destroy(obj, 3f);
        game.RunSeconds(2.9f);
        Assert.True(obj.IsAlive());
        game.RunSeconds(0.2f);
        Assert.False(obj.IsAlive());
    }

    /// <summary>
    /// A scene that brings a second copy of a kept single instance: the copy destroys itself at creation, and a
    /// find by tag made at creation by another script returns the kept one, never the dying copy.
    /// </summary>
    [Fact]
    public void A_find_at_creation_never_returns_the_dying_copy_of_a_kept_single_instance()
    {
        game.LoadText(StoreScene);
        var kept = Singleton.instance!;
        kept.value = 42;
        for (int i = 0; i < 10; i++)
        {
            game.LoadText(StoreScene);
            var user = game.FindObjectOfType<TagLookup>()!;
            Assert.Same(kept.Object, user.found);
        }
        Assert.Single(game.FindObjectsOfType<Singleton>());
        Assert.Equal(42, Singleton.instance!.value);
        Assert.Same(game.Runtime.KeptScene, kept.Object.Scene);
    }

    /// <summary>Finds search kept objects first, then the active scene in hierarchy order; inactive objects only when asked.</summary>
    [Fact]
    public void Finds_follow_the_search_order()
    {
        game.LoadText("""
            { "objects": [
              { "name": "First", "tag": "X", "children": [ { "name": "Child", "tag": "X" } ] },
              { "name": "Second", "tag": "X" },
              { "name": "Sleeping", "tag": "X", "active": false }
            ] }
            """);
        Assert.Equal(["First", "Child", "Second"], game.Runtime.FindAllWithTag("X").Select(o => o.Name));
        game.Runtime.KeepAcrossScenes(game.Find("Second")!);
        Assert.Equal("Second", game.FindWithTag("X")!.Name);
        Assert.Null(game.Find("Sleeping"));
        Assert.NotNull(game.Find("Sleeping", includeInactive: true));
    }

    /// <summary>Instantiate deep-copies values and rewires references inside the copied tree, keeping outside ones.</summary>
    [Fact]
    public void Instantiate_rewires_references_inside_the_copy()
    {
        game.LoadText("""
            { "objects": [
              { "id": "outside", "name": "Outside" },
              { "id": "root", "name": "Root", "position": [1, 2, 3], "static": true, "tag": "Rooty", "layer": "Water",
                "components": [ { "type": "Probe", "target": { "ref": "kid" } } ],
                "children": [ { "id": "kid", "name": "Kid", "components": [ { "type": "Probe", "target": { "ref": "outside" } } ] } ] }
            ] }
            """);
        var root = game.Find("Root")!;
        var copy = game.Runtime.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        var copyKid = copy.Transform.Find("Kid")!.Object;
        Assert.NotSame(root, copy);
        Assert.Same(copyKid, copy.GetComponent<Probe>()!.target);
        Assert.Same(game.Find("Outside"), copyKid.GetComponent<Probe>()!.target);
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal((true, "Rooty", root.Layer), (copy.IsStatic, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
    }

    /// <summary>A background load reports progress and switches a frame or two later; the old scene runs meanwhile.</summary>
    [Fact]
    public void LoadSceneAsync_reports_progress_then_switches()
    {
        game.LoadText("""{ "objects": [ { "name": "Old", "components": [ { "type": "Probe" } ] } ] }""");
        var handle = game.Runtime.Scenes.LoadSceneAsync("Second");
        Assert.Equal(0f, handle.Progress);
        Assert.False(handle.IsDone);
        game.RunFrames(1);
        Assert.Equal(0.9f, handle.Progress);
        Assert.Equal("Test", game.ActiveScene.Name);
        game.RunFrames(1);
        Assert.True(handle.IsDone);
        Assert.Equal(1f, handle.Progress);
        Assert.Equal("Second", game.ActiveScene.Name);
        Assert.Equal(game.Runtime.Scenes.BuildList.IndexOf("Second"), game.ActiveScene.BuildIndex);
    }

    /// <summary>Scene names outside the build list or with path characters are refused with one error line; the current scene stays.</summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("Level99")]
    [InlineData("scenes/Sandbox")]
    [InlineData("")]
    public void Bad_scene_names_are_refused(string name)
    {
        game.LoadText("""{ "objects": [ { "name": "Here" } ] }""");
        var e = Assert.Throws<InvalidOperationException>(() => game.LoadScene(name));
        Assert.Contains("scene load refused", e.Message, StringComparison.Ordinal);
        Assert.Equal("Test", game.ActiveScene.Name);
        Assert.NotNull(game.Find("Here"));
    }
}
