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

    /// <summary>Objects drawn by instanced draws in the main pass (each group of them one draw call).</summary>
    public int InstancedObjects { get; set; }

    /// <summary>Interface draw calls (each panel, and each run of glyphs).</summary>
    public int UIDrawCalls { get; set; }

    /// <summary>Full-screen image-effect passes (one per enabled effect).</summary>
    public int PostPasses { get; set; }

    /// <summary>
    /// Stopwatch ticks the world renderer spent in its own code before its first draw call: static batch upkeep, the
    /// camera, the choice of lights (with their few uniform uploads), culling and collecting what to draw.
    /// </summary>
    public long PrepareTicks { get; set; }

    public int TotalDrawCalls => DrawCalls + ShadowDrawCalls + UIDrawCalls + PostPasses;

    public void Reset()
    {
        DrawCalls = 0;
        ShadowDrawCalls = 0;
        BatchedObjects = 0;
        Batches = 0;
        CulledObjects = 0;
        Particles = 0;
        InstancedObjects = 0;
        UIDrawCalls = 0;
        PostPasses = 0;
        PrepareTicks = 0;
    }
}
