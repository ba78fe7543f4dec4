using System.Diagnostics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Scenes;

/// <summary>
/// The object cap counts what a file expands to, prefab instances included, and is checked before each copy. Before,
/// it counted the objects written in one file: ten instances of a prefab of ten instances, six deep, loaded 111,111
/// objects, and deeper fan-outs ran out of memory.
/// </summary>
public sealed class PrefabExpansionTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly HeadlessGame game;

    public PrefabExpansionTests()
    {
        foreach (var file in Directory.EnumerateFiles(Games.ContentDirectory, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(dir.Path, Path.GetRelativePath(Games.ContentDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // fan/p1 is one object; fan/pN is a root with ten instances of fan/p(N-1): 1, 11, 111, … objects.
        Prefab("fan/p1", """{ "name": "Leaf" }""");
        for (int n = 2; n <= 10; n++)
        {
            string children = string.Join(", ", Enumerable.Repeat($$"""{ "prefab": "fan/p{{n - 1}}" }""", 10));
            Prefab($"fan/p{n}", $$"""{ "name": "P{{n}}", "children": [ {{children}} ] }""");
        }
        // chain/cN holds one instance of chain/c(N-1): N prefabs deep.
        Prefab("chain/c1", """{ "name": "C1" }""");
        for (int n = 2; n <= 20; n++)
        {
            Prefab($"chain/c{n}", $$"""{ "name": "C{{n}}", "children": [ { "prefab": "chain/c{{n - 1}}" } ] }""");
        }
        game = HeadlessGame.Start(new HeadlessOptions { ContentDirectory = dir.Path, Seed = 1 });
    }

    public void Dispose()
    {
        game.Dispose();
        dir.Dispose();
    }

    private void Prefab(string name, string root)
    {
        string path = Path.Combine(dir.Path, "prefabs", name + ".prefab.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $$"""{ "root": {{root}} }""");
    }

    private SceneData Read(string objects) =>
        game.Runtime.Scenes.Reader.ReadSceneText("content/scenes/Fan.scene.json", $$"""{ "objects": [ {{objects}} ] }""", "Fan");

    private static string Instances(string prefab, int count) =>
        string.Join(", ", Enumerable.Repeat($$"""{ "prefab": "{{prefab}}" }""", count));

    private static int Count(SceneObject o) => 1 + o.Transform.Children.Sum(c => Count(c.Object));

    /// <summary>
    /// fan/p10 would expand to 1,111,111,111 objects. fan/p6 is refused where its fifth instance of fan/p5 (11,111
    /// objects each) would cross the cap, before that copy is made, so the refusal comes quickly.
    /// </summary>
    [Fact]
    public void A_fan_out_that_would_expand_to_billions_is_refused_quickly_where_it_crosses_the_cap()
    {
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<SceneLoadException>(() => Read(Instances("fan/p10", 1)));
        Assert.Equal("content/prefabs/fan/p6.prefab.json: root.children[4].prefab: more than 50000 objects with the prefabs expanded", e.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"refused after {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>In a scene the instances add up: four copies of fan/p5 (44,444 objects) load, a fifth is refused.</summary>
    [Fact]
    public void A_scene_counts_the_objects_of_its_prefab_instances()
    {
        var data = Read(Instances("fan/p5", 4));
        Assert.Equal(44_444, data.Roots.Sum(Count));
        var e = Assert.Throws<SceneLoadException>(() => Read(Instances("fan/p5", 5)));
        Assert.Equal("content/scenes/Fan.scene.json: objects[4].prefab: more than 50000 objects with the prefabs expanded", e.Message);
    }

    /// <summary>Prefabs within prefabs go 16 deep at most, whether the inner ones were read before or not.</summary>
    [Fact]
    public void Prefabs_nest_sixteen_deep_at_most()
    {
        var e = Assert.Throws<SceneLoadException>(() => Read(Instances("chain/c17", 1)));
        Assert.Equal("content/prefabs/chain/c1.prefab.json: prefabs nested more than 16 deep (chain/c17 → … → chain/c1)", e.Message);
        Assert.Equal(16, Count(Read(Instances("chain/c16", 1)).Roots[0]));
        // chain/c16 is read now; chain/c17 over it is still one level too many.
        e = Assert.Throws<SceneLoadException>(() => Read(Instances("chain/c17", 1)));
        Assert.Equal("content/prefabs/chain/c17.prefab.json: root.children[0].prefab: prefabs nested more than 16 deep (through chain/c16)", e.Message);
    }
}
