using Raylib_cs;
using Rollway.Desktop.Rendering;
using Rollway.Desktop.UI;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Desktop.Hosting;

/// <summary>
/// Everything the window draws with: textures, meshes, the world renderer, the font and the interface renderer.
/// Built once the window is open, from work started before it (built-in textures, font glyphs).
/// </summary>
internal sealed class HostGraphics : IDisposable
{
    public HostGraphics(ContentLibrary content, Dictionary<string, Task<(byte[] Rgba, int Size)?>> textureWork, Task<GameFont.Prepared> fontWork)
    {
        Textures = new TextureCache(content);
        Textures.Adopt(textureWork);
        Meshes = new MeshCache(content);
        World = new WorldRenderer(Meshes, Textures);
        Font = GameFont.Upload(fontWork.GetAwaiter().GetResult());
        UI = new UIRenderer(Font, Textures);
    }

    /// <summary>The scene's image effects, between the world and the interface.</summary>
    public PostPass Post { get; } = new();

    public TextureCache Textures { get; }

    public MeshCache Meshes { get; }

    public WorldRenderer World { get; }

    public GameFont Font { get; }

    public UIRenderer UI { get; }

    public RenderStats Stats => World.Stats;

    /// <summary>The world, its image effects, then the interface on top. Inside a drawing frame.</summary>
    public void Draw(GameRuntime rt, int width, int height)
    {
        World.Render(rt, width, height);
        Post.Apply(rt, width, height);
        World.Stats.PostPasses = Post.Passes;
        UI.Render(rt, width, height);
        World.Stats.UIDrawCalls = UI.DrawCalls;
    }

    /// <summary>Shows the frame and reads window events (the library's EndDrawing, less its own F12 screenshots).</summary>
    public static void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
        Raylib.PollInputEvents();
    }

    public void Dispose()
    {
        UI.Dispose();
        Post.Dispose();
        Font.Dispose();
        World.Dispose();
        Meshes.Dispose();
        Textures.Dispose();
    }
}
