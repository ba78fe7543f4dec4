using Rollway.Engine.Hosting;

namespace Rollway.Engine.Rendering;

/// <summary>What the host draws: live cameras, lights, renderers, particle effects and animations.</summary>
public sealed class GraphicsRegistry
{
    private readonly GameRuntime runtime;
    // Ordered sets: a level of thousands of renderers joins and leaves in linear time, and is drawn in the order it joined.
    private readonly OrderedSet<Camera> cameras = new(4);
    private readonly OrderedSet<Light> lights = new();
    private readonly OrderedSet<MeshRenderer> renderers = new(256);
    private readonly OrderedSet<ParticleEffect> effects = new();
    private readonly OrderedSet<Animation> animations = new();
    private readonly List<ImageEffect> imageEffects = [];
    private int effectSeeds;

    internal GraphicsRegistry(GameRuntime runtime) => this.runtime = runtime;

    public IReadOnlyList<Camera> Cameras => cameras.Items;

    public IReadOnlyList<Light> Lights => lights.Items;

    /// <summary>The live renderers in the order they joined (a view good until one joins or leaves).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => renderers.Items;

    public IReadOnlyList<ParticleEffect> Effects => effects.Items;

    public IReadOnlyList<Animation> Animations => animations.Items;

    /// <summary>The enabled full-screen effects, in the order they apply.</summary>
    public IReadOnlyList<ImageEffect> ImageEffects => imageEffects;

    /// <summary>Bumped whenever a renderer joins or leaves, so the host can rebuild its static batches.</summary>
    public int RendererVersion { get; private set; }

    /// <summary>The enabled camera with the highest depth (the first enabled one on a tie).</summary>
    public Camera? RenderCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in cameras.Items)
            {
                if (best is null || c.Depth > best.Depth)
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>The camera on the object tagged "MainCamera".</summary>
    public Camera? MainCamera => runtime.FindWithTag("MainCamera")?.GetComponent<Camera>();

    internal int NextEffectSeed() => unchecked((runtime.Seed * 7919) + (++effectSeeds));

    internal void Add(Camera c) => cameras.Add(c);

    internal void Remove(Camera c) => cameras.Remove(c);

    internal void Add(Light l) => lights.Add(l);

    internal void Remove(Light l) => lights.Remove(l);

    internal void Add(MeshRenderer r)
    {
        renderers.Add(r);
        RendererVersion++;
    }

    internal void Remove(MeshRenderer r)
    {
        renderers.Remove(r);
        RendererVersion++;
    }

    internal void Add(ParticleEffect e) => effects.Add(e);

    internal void Remove(ParticleEffect e) => effects.Remove(e);

    internal void Add(Animation a) => animations.Add(a);

    internal void Add(ImageEffect e) => imageEffects.Add(e);

    internal void Remove(ImageEffect e) => imageEffects.Remove(e);

    internal void Remove(Animation a) => animations.Remove(a);

    internal void TickParticles(float dt)
    {
        var list = effects.Items;
        for (int i = 0; i < list.Count; i++)
        {
            // A tick's event may switch an effect off: its slot is emptied, not closed, until the pass is over.
            list[i]?.Tick(dt);
        }
    }

    internal void TickAnimations(float dt)
    {
        var list = animations.Items;
        for (int i = 0; i < list.Count; i++)
        {
            list[i]?.Tick(dt);
        }
    }
}
