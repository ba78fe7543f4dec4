namespace Rollway.Desktop.Rendering;

/// <summary>What the last frame drew: mesh draw calls (shadow and main passes), batches and particles.</summary>
internal sealed class RenderStats
{
    public int DrawCalls { get; set; }

    public int ShadowDrawCalls { get; set; }

    public int BatchedObjects { get; set; }

    public int Batches { get; set; }

    public int CulledObjects { get; set; }

    public int Particles { get; set; }

    /// <summary>Interface draw calls (each panel, and each run of glyphs).</summary>
    public int UIDrawCalls { get; set; }

    /// <summary>Full-screen image-effect passes (one per enabled effect).</summary>
    public int PostPasses { get; set; }

    public int TotalDrawCalls => DrawCalls + ShadowDrawCalls + UIDrawCalls + PostPasses;

    public void Reset()
    {
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        BatchedObjects = 0;
        Batches = 0;
        CulledObjects = 0;
        Particles = 0;
        UIDrawCalls = 0;
        PostPasses = 0;
    }
}
