using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;

namespace Rollway.Platform.Tests.Support;

/// <summary>Starting headless games with an empty scene, and building interface trees for tests.</summary>
internal static class Games
{
    public static HeadlessGame Start(string? dataDirectory = null, RuntimePlatform platform = RuntimePlatform.Desktop, string? contentDirectory = null, int width = 1280, int height = 720)
    {
        var game = HeadlessGame.Start(new HeadlessOptions
        {
            DataDirectory = dataDirectory,
            Seed = 1,
            Platform = platform,
            ContentDirectory = contentDirectory,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        game.Runtime.Scenes.LoadBuilt("Test", []);
        return game;
    }

    /// <summary>A 1280×720 canvas at the root of the active scene.</summary>
    public static SceneObject Canvas(this HeadlessGame game, string name = "Canvas")
    {
        var obj = SceneObject.CreateUI(name);
        obj.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        game.ActiveScene.Add(obj);
        return obj;
    }

    /// <summary>A child rectangle anchored at <paramref name="anchor"/> of its parent.</summary>
    public static SceneObject Rect(this SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = SceneObject.CreateUI(name);
        var r = (RectTransform)obj.Transform;
        r.SetAnchor(anchor);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }
}
