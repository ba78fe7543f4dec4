using Raylib_cs;
using Rollway.Engine;
using Rollway.Engine.Scenes;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Textures by the names materials, particles and images use: the built-in patterns, sprites and icons (made on
/// worker threads at start-up, uploaded on first use) and image files under content/textures. A name that is
/// neither is reported once and drawn white.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly ContentLibrary content;
    private readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<(byte[] Rgba, int Size)?>> pending = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    public TextureCache(ContentLibrary content)
    {
        this.content = content;
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The library's 1 × 1 white texture (never unloaded here).</summary>
    public Texture2D White { get; }

    /// <summary>Starts making every built-in texture on the thread pool; safe before the window exists.</summary>
    public static Dictionary<string, Task<(byte[] Rgba, int Size)?>> StartBuiltIns()
    {
        var tasks = new Dictionary<string, Task<(byte[] Rgba, int Size)?>>(StringComparer.Ordinal);
        foreach (var list in (string[][])[ProceduralTextures.Patterns, ProceduralTextures.Sprites, ProceduralTextures.Icons])
        {
            foreach (string name in list)
            {
                tasks[name] = Task.Run(() => ProceduralTextures.Generate(name));
            }
        }
        return tasks;
    }

    public void Adopt(Dictionary<string, Task<(byte[] Rgba, int Size)?>> tasks)
    {
        foreach (var (name, task) in tasks)
        {
            pending[name] = task;
        }
    }

    /// <summary>The texture for a name; null or empty gives white.</summary>
    public Texture2D Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return White;
        }
        if (loaded.TryGetValue(name, out var t))
        {
            return t;
        }
        t = Load(name);
        loaded[name] = t;
        return t;
    }

    private Texture2D Load(string name)
    {
        (byte[] Rgba, int Size)? pixels = pending.Remove(name, out var task) ? task.GetAwaiter().GetResult() : null;
        pixels ??= ProceduralTextures.IsKnown(name) ? ProceduralTextures.Generate(name) : null;
        if (pixels is { } p)
        {
            bool tiles = Array.IndexOf(ProceduralTextures.Patterns, name) >= 0;
            return Upload(p.Rgba, p.Size, p.Size, tiles);
        }
        string relative = "textures/" + name;
        if (content.Exists(relative))
        {
            var image = Raylib.LoadImage(content.PathOf(relative));
            if (image.Data != null)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Finish(ref tex, tiles: true);
                return tex;
            }
        }
        if (reported.Add(name))
        {
            Log.Warning($"texture \"{name}\" is neither a built-in pattern, sprite or icon nor a file in content/textures; it is drawn white");
        }
        return White;
    }

    private static Texture2D Upload(byte[] rgba, int width, int height, bool tiles)
    {
        Texture2D tex;
        fixed (byte* data = rgba)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Finish(ref tex, tiles);
        return tex;
    }

    private static void Finish(ref Texture2D tex, bool tiles)
    {
        Raylib.GenTextureMipmaps(ref tex);
        // Trilinear first: the anisotropic setting alone leaves the minifying filter as it was.
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        if (tiles)
        {
            Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
        }
        Raylib.SetTextureWrap(tex, tiles ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values)
        {
            if (t.Id != White.Id)
            {
                Raylib.UnloadTexture(t);
            }
        }
        loaded.Clear();
    }
}
