/*
 * Drives the scene loader through a headless game: JSON text goes in, and the tests look at the
 * live objects, the exception message or the log that comes out. LoadText builds a scene that is
 * then inspected with Find and GetComponent, while LoadError hands back the failure for a message
 * check. The error tests compare text exactly where the loader words it, so changing a message or
 * the list of known keys means changing the table here. The last two tests use scenes from the
 * content folder instead of inline text, and read the outcome from LogLines after running frames.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;
using Rollway.Engine.Tests.Support;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.Scenes;

public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no scene or
    /// log line carries over from one case to the next.
    /// </summary>
    private readonly HeadlessGame game = Games.Start();

    /// <summary>
    /// xUnit calls this after each test, also when an assertion failed, so the game is released
    /// either way.
    /// </summary>
    public void Dispose() => game.Dispose();

    /// <summary>Level data binds numbers, strings, enums, vectors, colours, lists, references and listeners.</summary>
    [Fact]
    public void Level_data_binds_every_kind_of_value()
    {
        // The references point both ways through the file: A's Probe names "b", which is declared
        // after it, and the button's listener names "a", declared before it. Binding therefore
        // must not depend on the order of the objects.
        game.LoadText("""
            { "objects": [
              { "id": "a", "name": "A", "tag": "Player", "layer": "Water", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
                "components": [ { "type": "Probe", "target": { "ref": "b" } } ] },
              { "id": "b", "name": "B",
                "components": [ { "type": "MeshRenderer", "mesh": "sphere", "castShadows": false,
                                  "sharedMaterial": { "colour": "#FF8000", "textureScale": [2, 3] } } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "id": "btn", "name": "Btn", "rect": { "anchor": "top-left", "position": [100, -50], "size": [200, 60] },
                  "components": [ { "type": "Image", "colour": [0.5, 0.5, 1, 0.8] },
                                  { "type": "Button", "onClick": [ { "target": { "ref": "a", "component": "Probe" }, "method": "DestroySelf" } ] } ] } ] }
            ] }
            """);
        var a = game.Find("A")!;
        Assert.Equal("Player", a.Tag);
        // The file gives the layer by name but the object holds its number, so the expected value
        // is looked up the same way.
        Assert.Equal(LayerMask.NameToLayer("Water"), a.Layer);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        // A single number for scale is spread over the three axes: 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        Assert.Same(game.Find("B"), a.GetComponent<Probe>()!.target);
        var r = game.Find("B")!.GetComponent<Engine.Rendering.MeshRenderer>()!;
        Assert.Equal("sphere", r.Mesh);
        Assert.False(r.CastShadows);
        // Two hex digits make one channel, divided by 255: FF is 255 / 255 = 1, 80 is 128 / 255,
        // 00 is 0. Alpha is not given in the file and must equal the default of the three-argument
        // Color.
        Assert.Equal(new Color(1, 128 / 255f, 0), r.SharedMaterial.Colour);
        Assert.Equal(new Vector2(2, 3), r.SharedMaterial.TextureScale);
        var button = game.Find("Btn")!.GetComponent<Button>()!;
        // Screen y runs upwards from the bottom of a 720 high screen. The top-left anchor sits at
        // y = 720, the position moves the top edge down 50 to 670, and the height of 60 puts the
        // lower edge, which Rect holds, at 610.
        Assert.Equal(new Rect(100, 720 - 50 - 60, 200, 60), button.Rect.ScreenRect);
        // The click goes through the listener bound from the file, so A's destruction proves that
        // both the target and the method name were resolved.
        game.Click(button);
        Assert.False(a.IsAlive());
    }

    /// <summary>Prefab instances copy the template and apply their overrides; each instance is independent.</summary>
    [Fact]
    public void Prefab_instances_take_overrides()
    {
        // An override key is an optional child path, then component and field:
        // "Button.interactable" is on the prefab's root, "Inner/Image.colour" on its child Inner.
        game.LoadText("""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "prefab": "tests/button-pair", "name": "One", "rect": { "position": [0, 50] }, "override": { "Button.interactable": false } },
              { "prefab": "tests/button-pair", "name": "Two", "override": { "Inner/Image.colour": "#FF0000" } } ] }
            ] }
            """);
        var one = game.Find("One")!;
        var two = game.Find("Two")!;
        Assert.False(one.GetComponent<Button>()!.Interactable);
        Assert.True(two.GetComponent<Button>()!.Interactable);
        // The button's reference to its child's Image must be redirected to the copy. If it still
        // pointed at the template or the other instance, Assert.Same would fail, as it compares
        // identity and not content.
        Assert.Same(one.Transform.Find("Inner")!.Object.GetComponent<Image>(), one.GetComponent<Button>()!.TargetGraphic);
        Assert.Same(two.Transform.Find("Inner")!.Object.GetComponent<Image>(), two.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal(50f, ((RectTransform)one.Transform).AnchoredPosition.Y);
        Assert.Equal(Color.Red, two.Transform.Find("Inner")!.Object.GetComponent<Image>()!.Colour);
        // Red was set on Two only, so white here shows that the override did not leak into the
        // template or the other instance.
        Assert.Equal(Color.White, one.Transform.Find("Inner")!.Object.GetComponent<Image>()!.Colour);
    }

    /// <summary>A reference reaches into a prefab instance by its id and a path of child names: to an object, or a component there.</summary>
    [Fact]
    public void A_reference_reaches_into_a_prefab_instance_by_a_child_path()
    {
        // The Probe refers to "two/Inner" before the instance "two" is declared, so the path can
        // be followed only once the prefab's children exist. The override on "two" crosses from
        // one instance to the other, replacing the button's own Inner as its target.
        game.LoadText("""
            { "objects": [
              { "name": "Probe", "components": [ { "type": "Probe", "target": { "ref": "two/Inner" } } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "id": "one", "prefab": "tests/button-pair", "name": "One" },
                { "id": "two", "prefab": "tests/button-pair", "name": "Two", "override": { "Button.targetGraphic": { "ref": "one/Inner", "component": "Image" } } } ] }
            ] }
            """);
        var one = game.Find("One")!;
        var two = game.Find("Two")!;
        Assert.Same(two.Transform.Find("Inner")!.Object, game.Find("Probe")!.GetComponent<Probe>()!.target);
        Assert.Same(one.Transform.Find("Inner")!.Object.GetComponent<Image>(), two.GetComponent<Button>()!.TargetGraphic);
    }

    /// <summary>
    /// Each row holds a scene text and the message expected after the file name. Indexes in the
    /// path count from 0, while line and column count from 1: the N of NaN is the 34th character.
    /// Numbers fail in distinct ways: 2.5 is not whole, 1e12 is whole but outside an int, and 1e400
    /// is refused as a number at all. "p/" is a path with an empty child name, not a reference to
    /// "p" itself.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "objects": [ { "components": [ { "type": "Probe", "updates": "fast" } ] } ] }""", "objects[0].components[0].updates: expected a number, found \"fast\"" },
        { """{ "objects": [ { "components": [ { "type": "Probe", "updates": 2.5 } ] } ] }""", "objects[0].components[0].updates: expected a whole number, found 2.5" },
        { """{ "objects": [ { "components": [ { "type": "Probe", "updates": 1e400 } ] } ] }""", "objects[0].components[0].updates: expected a number, found 1e400" },
        { """{ "objects": [ { "components": [ { "type": "Probe", "updates": 1e12 } ] } ] }""", "objects[0].components[0].updates: expected a whole number from -2147483648 to 2147483647, found 1e12" },
        { """{ "objects": [ { "components": [ { "type": "Probe", "speedd": 1 } ] } ] }""", "objects[0].components[0].speedd: Probe has no level-data field \"speedd\"" },
        { """{ "objects": [ { "components": [ { "type": "Nope" } ] } ] }""", "objects[0].components[0].type: unknown component type \"Nope\"" },
        { """{ "objects": [ { "components": [ { "speed": 1 } ] } ] }""", "objects[0].components[0].type: expected a component type name" },
        { """{ "objects": [ { "$type": "System.IO.File" } ] }""", "objects[0].$type: unknown key (expected id, name, tag, layer, active, static, position, rotation, scale, rect, components, children, prefab, override)" },
        { """{ "objects": [ { "position": [1, 2] } ] }""", "objects[0].position: expected [x, y, z], found [1, 2]" },
        { """{ "objects": [ { "position": [1, NaN, 2] } ] }""", "line 1, column 34: not valid JSON ('N' is an invalid start of a value.)" },
        { """{ "objects": [ { "components": [ { "type": "Probe", "target": { "ref": "ghost" } } ] } ] }""", "objects[0].components[0].target.ref: no object with id \"ghost\" in this file" },
        { """{ "objects": [ { "id": "x" }, { "id": "x" } ] }""", "objects[1].id: id \"x\" is used twice, found \"x\"" },
        { """{ "objects": [ { "prefab": "../../etc/passwd" } ] }""", "objects[0].prefab: not a prefab name: \"../../etc/passwd\"" },
        { """{ "objects": [ { "prefab": "missing/thing" } ] }""", "objects[0].prefab: prefab \"missing/thing\" not found (expected content/prefabs/missing/thing.prefab.json)" },
        { """{ "objects": [ { "layer": "Lava" } ] }""", "objects[0].layer: unknown layer \"Lava\"" },
        { """{ "objects": [ { "components": [ { "type": "Light", "lightType": "Laser" } ] } ] }""", "objects[0].components[0].lightType: expected one of Directional, Point, Spot, found \"Laser\"" },
        { """{ "objects": [ { "components": [ { "type": "Light", "colour": "#12" } ] } ] }""", "objects[0].components[0].colour: expected a colour \"#RRGGBB\" or [r, g, b, a], found \"#12\"" },
        { """{ "objects": [ { "id": "p", "components": [ { "type": "Probe" } ] }, { "components": [ { "type": "Button", "onClick": [ { "target": { "ref": "p", "component": "Probe" }, "method": "Explode" } ] } ] } ] }""", "objects[1].components[0].onClick[0].method: Probe has no public method \"Explode\"" },
        { """{ "objects": [ { "id": "p", "components": [ { "type": "Probe" } ] }, { "components": [ { "type": "Button", "onClick": [ { "target": { "ref": "p", "component": "Probe" }, "method": "DestroySelf", "arg": 3 } ] } ] } ] }""", "objects[1].components[0].onClick[0].method: Probe.DestroySelf does not take one argument" },
        { """{ "objects": [ { "id": "p" }, { "components": [ { "type": "Button", "onClick": [ { "target": { "ref": "p", "component": "Transform" }, "method": "LookAt" } ] } ] } ] }""", "objects[1].components[0].onClick[0].target: listeners call methods of scripts; Transform is not a script" },
        { """{ "objects": [ { "components": [ { "type": "Transform" } ] } ] }""", "objects[0].components[0].type: a transform is given by position, rotation, scale or rect" },
        { """{ "objects": [ { "prefab": "tests/button-pair", "override": { "Ghost/Image.colour": "#FF0000" } } ] }""", "objects[0].override.Ghost/Image.colour: the prefab has no child \"Ghost\"" },
        { """{ "objects": [ { "id": "p", "prefab": "tests/button-pair", "name": "P" }, { "components": [ { "type": "Probe", "target": { "ref": "p/Ghost" } } ] } ] }""", "objects[1].components[0].target.ref: object \"P\" (id \"p\") has no child at \"Ghost\"" },
        { """{ "objects": [ { "id": "p", "prefab": "tests/button-pair", "name": "P" }, { "components": [ { "type": "Probe", "target": { "ref": "p/" } } ] } ] }""", "objects[1].components[0].target.ref: object \"P\" (id \"p\") has no child at \"\"" },
        { """{ "objects": [ { "components": [ { "type": "Probe", "target": { "ref": "ghost/Inner" } } ] } ] }""", "objects[0].components[0].target.ref: no object with id \"ghost\" in this file" },
        { """{ "objects": [ { "prefab": "tests/button-pair", "override": { "Inner/Text.value": "x" } } ] }""", "objects[0].override.Inner/Text.value: Inner has no Text" },
        { """{ "objects": [ { "components": [ { "type": "AudioSource", "clip": "kaboom" } ] } ] }""", "objects[0].components[0].clip: unknown sound clip \"kaboom\" (see content/audio/clips.json)" },
        { """{ "things": [] }""", "things: unknown key (expected objects, environment)" },
        { """[]""", "expected an object with \"objects\", found []" },
    };

    /// <summary>Every bad file fails with one line naming the file, the JSON path and what was expected.</summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_fail_with_the_exact_error_line(string json, string expected)
    {
        // The scene name passed here becomes the file name at the front of the message.
        var e = game.LoadError(json, "Level03");
        Assert.Equal($"content/scenes/Level03.scene.json: {expected}", e.Message);
    }

    /// <summary>Hostile files end in a clear error quickly: deep nesting and a huge file.</summary>
    [Fact]
    public void Hostile_files_fail_fast_with_a_clear_error()
    {
        // The brackets balance, so nesting is the only thing to object to: the outer object and
        // list plus 50 pairs of object and list make 102 levels. The single "]" closes the
        // innermost list, 49 "}]" close the pairs around it, and the tail closes the rest.
        string deep = "{ \"objects\": [" + string.Concat(Enumerable.Repeat("{ \"children\": [", 50)) + new string(']', 1)
            + string.Concat(Enumerable.Repeat("}]", 49)) + "} ] }";
        var e = game.LoadError(deep);
        // Only the start and the word "depth" are checked, which leaves the exact column and the
        // remaining wording free to change.
        Assert.StartsWith("content/scenes/Bad.scene.json: line 1, column ", e.Message, StringComparison.Ordinal);
        Assert.Contains("depth", e.Message, StringComparison.Ordinal);
        // The name alone fills MaxFileBytes at one byte per x, so the JSON around it takes the
        // text over the limit.
        string huge = "{ \"objects\": [ { \"name\": \"" + new string('x', SceneReader.MaxFileBytes) + "\" } ] }";
        Assert.Contains("longer than", game.LoadError(huge).Message, StringComparison.Ordinal);
    }

    /// <summary>A failed scene load leaves the running scene as it was and writes one error line.</summary>
    [Fact]
    public void A_failed_load_leaves_the_current_scene_running()
    {
        game.LoadText("""{ "objects": [ { "name": "Still here", "components": [ { "type": "Probe" } ] } ] }""");
        var dir = Path.Combine(game.Runtime.Content.Root, "scenes");
        // This only requests the change; the file is read during the next frame, which is why it
        // can still be moved away after the call.
        game.Runtime.Scenes.LoadScene("Second");
        File.Move(Path.Combine(dir, "Second.scene.json"), Path.Combine(dir, "Second.scene.json.away"));
        try
        {
            game.RunFrames(1);
        }
        finally
        {
            // The rename touches the real content folder, so the file must return even if the
            // frame throws, or later loads of Second would fail.
            File.Move(Path.Combine(dir, "Second.scene.json.away"), Path.Combine(dir, "Second.scene.json"));
        }
        Assert.Equal("Test", game.ActiveScene.Name);
        Assert.NotNull(game.Find("Still here"));
        // Assert.Single with a filter demands exactly one match, so an error repeated on a later
        // frame would be caught only if it came before this line.
        Assert.Single(game.LogLines, l => l.Level == LogLevel.Error && l.Message == "content/scenes/Second.scene.json: file not found");
        game.RunFrames(2);
        // The frame in which the load failed still updated the old scene: 1 + 2 = 3.
        Assert.Equal(3, game.FindObjectOfType<Probe>()!.updates);
    }

    /// <summary>Every scene in the build list loads without an error line.</summary>
    [Fact]
    public void Every_built_scene_loads()
    {
        foreach (var name in game.Runtime.Scenes.BuildList.Names)
        {
            game.LoadScene(name);
            // Running frames after the load lets errors from the scene's first updates reach the
            // log too, not only those from reading the file.
            game.RunFrames(2);
        }
        // One game loads the scenes in turn and its log keeps growing, so a single check after the
        // loop covers them together.
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
    }
}
