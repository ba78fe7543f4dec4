using Rollway.Engine.Hosting;

namespace Rollway.Engine.Rendering;

/// <summary>What the host draws: live cameras, lights, renderers, particle effects and animations.</summary>
public sealed class GraphicsRegistry
{
    private readonly GameRuntime runtime;
    private readonly List<Camera> cameras = [];
    private readonly List<Light> lights = [];
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<ParticleEffect> effects = [];
    private readonly List<Animation> animations = [];
    private readonly List<ImageEffect> imageEffects = [];
    private int effectSeeds;

    internal GraphicsRegistry(GameRuntime runtime) => this.runtime = runtime;

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public IReadOnlyList<ParticleEffect> Effects => effects;

    public IReadOnlyList<Animation> Animations => animations;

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
            foreach (var c in cameras)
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
        for (int i = 0; i < effects.Count; i++)
        {
            effects[i].Tick(dt);
        }
    }

    internal void TickAnimations(float dt)
    {
        for (int i = 0; i < animations.Count; i++)
        {
            animations[i].Tick(dt);
        }
    }
}
