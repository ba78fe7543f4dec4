using Rollway.Engine.Rendering;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Rendering;

public sealed class ImageEffectTests : IDisposable
{
    private readonly Engine.Hosting.HeadlessGame game = Games.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Fault: stacked effects apply in an arbitrary order, a disabled or destroyed one still applies, or one on an
    /// object other than the camera's is ignored. Every enabled effect of the scene is listed once, in the order it
    /// joined; one switched off leaves and, switched on again, applies last.
    /// </summary>
    [Fact]
    public void Enabled_effects_apply_in_the_order_they_joined()
    {
        game.Runtime.Scenes.LoadBuilt("Effects", []);
        var camera = game.Runtime.CreateObject("Camera");
        camera.AddComponent<Camera>();
        Assert.Empty(game.Runtime.Graphics.ImageEffects);
        var first = camera.AddComponent<FrostEffect>();
        var second = camera.AddComponent<FrostEffect>();
        var elsewhere = game.Runtime.CreateObject("Weather").AddComponent<FrostEffect>();
        Assert.Equal([first, second, elsewhere], game.Runtime.Graphics.ImageEffects);

        first.Enabled = false;
        Assert.Equal([second, elsewhere], game.Runtime.Graphics.ImageEffects);
        first.Enabled = true;
        Assert.Equal([second, elsewhere, first], game.Runtime.Graphics.ImageEffects);

        game.Runtime.Destroy(second);
        elsewhere.Object.SetActive(false);
        game.RunFrames(1);
        Assert.Equal([first], game.Runtime.Graphics.ImageEffects);
        game.Runtime.Scenes.LoadBuilt("Empty", []);
        game.RunFrames(1);
        Assert.Empty(game.Runtime.Graphics.ImageEffects);
    }

    /// <summary>A scene file sets a frost's settings and a copy keeps them; a value outside 0..1 is refused with its place.</summary>
    [Fact]
    public void A_scene_file_sets_the_frost_and_refuses_values_outside_its_range()
    {
        game.LoadText("""
            { "objects": [ { "name": "Camera", "components": [ { "type": "Camera" },
              { "type": "FrostEffect", "amount": 0.5, "edgeSize": 0.6, "tint": "#C0E0FF" } ] } ] }
            """);
        var frost = game.Find("Camera")!.GetComponent<FrostEffect>()!;
        Assert.Equal((0.5f, 0.6f), (frost.Amount, frost.EdgeSize));
        Assert.Equal(new Color(0xC0 / 255f, 0xE0 / 255f, 1f), frost.Tint);
        var copy = game.Runtime.Instantiate(frost.Object).GetComponent<FrostEffect>()!;
        Assert.Equal((frost.Amount, frost.EdgeSize, frost.Tint), (copy.Amount, copy.EdgeSize, copy.Tint));

        var error = game.LoadError("""
            { "objects": [ { "name": "Camera", "components": [ { "type": "FrostEffect", "amount": 1.5 } ] } ] }
            """);
        Assert.Contains("components[0].amount", error.Message, StringComparison.Ordinal);
        Assert.Contains("from 0 to 1", error.Message, StringComparison.Ordinal);
    }
}
