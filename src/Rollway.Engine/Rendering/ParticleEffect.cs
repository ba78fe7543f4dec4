using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>
/// A particle emitter, simulated in the engine (so tests can count and read particles) and drawn by the host as
/// soft camera-facing billboards. Emits <see cref="Rate"/> per second plus a <see cref="Burst"/> at each start,
/// for <see cref="Duration"/> seconds (again and again when <see cref="Loop"/> is set).
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    /// <summary>The particle buffer; a pooled copy keeps it for its next use (its count starts at 0 again).</summary>
    [KeptByPool]
    private Particle[] particles = [];
    private int count;
    private float time;
    private float emitDebt;
    private bool playing;
    private ParticleRandom random = new(0);

    public float Duration { get; set; } = 2f;

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; } = true;

    public float Lifetime { get; set; } = 1.2f;

    /// <summary>Fraction by which each particle's lifetime and speed vary.</summary>
    public float Randomness { get; set; } = 0.3f;

    public float Speed { get; set; } = 3f;

    public float StartSize { get; set; } = 0.3f;

    public float EndSize { get; set; } = 0.05f;

    public Color StartColour { get; set; } = Color.White;

    /// <summary>
    /// The other end of a start-colour range: when set, each new particle starts at a random mix between
    /// <see cref="StartColour"/> and this colour, so flames and sparks vary. Null: every particle starts at
    /// <see cref="StartColour"/>.
    /// </summary>
    public Color? StartColourTo { get; set; }

    public Color EndColour { get; set; } = new(1, 1, 1, 0);

    public float Rate { get; set; } = 20f;

    public int Burst { get; set; }

    public int MaxParticles { get; set; } = 256;

    /// <summary>Multiple of world gravity (9.81 m/s² down) acting on each particle.</summary>
    public float Gravity { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;

    public float ShapeRadius { get; set; } = 0.1f;

    public float ConeAngle { get; set; } = 25f;

    /// <summary>Add light instead of blending (sparks, glows).</summary>
    public bool Additive { get; set; }

    /// <summary>Billboard texture: "soft" (round falloff), "spark", "ring", or a file in content/textures.</summary>
    public string Texture { get; set; } = "soft";

    public bool IsPlaying => playing;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds since the current play started.</summary>
    public float Time => time;

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        int n = Math.Min(count, into.Length);
        particles.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>The live particles, for the renderer (valid until the next tick).</summary>
    public ReadOnlySpan<Particle> Live => particles.AsSpan(0, count);

    public void Play()
    {
        EnsureBuffer();
        playing = true;
        time = 0;
        emitDebt = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        if (clear)
        {
            count = 0;
        }
    }

    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles at once (up to <see cref="MaxParticles"/>).</summary>
    public void Emit(int n)
    {
        EnsureBuffer();
        var origin = Transform.Position;
        var rot = Transform.Rotation;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            particles[count++] = Spawn(origin, rot);
        }
    }

    private void EnsureBuffer()
    {
        int max = Math.Clamp(MaxParticles, 1, 10000);
        if (particles.Length != max)
        {
            Array.Resize(ref particles, max);
            count = Math.Min(count, max);
        }
    }

    private float Vary(float v) => v * (1f + ((random.NextFloat() * 2f) - 1f) * Randomness);

    private Particle Spawn(Vector3 origin, Quaternion rot)
    {
        Vector3 dir;
        Vector3 offset;
        switch (Shape)
        {
            case ParticleShape.Cone:
                {
                    float a = ConeAngle * Euler.Deg2Rad * MathF.Sqrt(random.NextFloat());
                    float phi = random.NextFloat() * MathF.Tau;
                    dir = new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Cos(a), MathF.Sin(a) * MathF.Sin(phi));
                    offset = dir * ShapeRadius;
                    break;
                }
            case ParticleShape.Ring:
                {
                    float phi = random.NextFloat() * MathF.Tau;
                    offset = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)) * ShapeRadius;
                    dir = Vector3.Normalize(new Vector3(offset.X * 0.3f, 1f, offset.Z * 0.3f) + new Vector3(0, 0.0001f, 0));
                    break;
                }
            default:
                {
                    dir = RandomUnit();
                    if (Shape == ParticleShape.Hemisphere && dir.Y < 0)
                    {
                        dir.Y = -dir.Y;
                    }
                    offset = dir * ShapeRadius;
                    break;
                }
        }
        dir = Vector3.Transform(dir, rot);
        offset = Vector3.Transform(offset, rot);
        var start = StartColourTo is { } to ? Color.Lerp(StartColour, to, random.NextFloat()) : StartColour;
        return new Particle
        {
            Position = origin + offset,
            Velocity = dir * Vary(Speed),
            Lifetime = Math.Max(0.05f, Vary(Lifetime)),
            Size = StartSize,
            StartColour = start,
            Colour = start,
            Rotation = random.NextFloat() * MathF.Tau,
        };
    }

    private Vector3 RandomUnit()
    {
        float z = (random.NextFloat() * 2f) - 1f;
        float phi = random.NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0, 1 - (z * z)));
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    internal void Tick(float dt)
    {
        if (dt <= 0)
        {
            return;
        }
        var gravity = new Vector3(0, -9.81f * Gravity, 0);
        float keep = Math.Clamp(1f - (Drag * dt), 0f, 1f);
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            float t = p.Progress;
            p.Size = StartSize + ((EndSize - StartSize) * t);
            p.Colour = Color.Lerp(p.StartColour, EndColour, t);
            particles[w++] = p;
        }
        count = w;
        if (!playing)
        {
            return;
        }
        time += dt;
        emitDebt += Rate * dt;
        int n = (int)emitDebt;
        emitDebt -= n;
        Emit(n);
        if (time >= Duration)
        {
            if (Loop)
            {
                time -= Duration;
                Emit(Burst);
            }
            else
            {
                playing = false;
            }
        }
    }

    // The buffer is made as the effect comes to life (a scene's effects as the scene loads), so an effect first played
    // mid-level (a checkpoint's sparkle) allocates nothing then.
    protected internal override void OnEngineAwake()
    {
        random = new ParticleRandom(RuntimeOrNull?.Graphics.NextEffectSeed() ?? 0);
        EnsureBuffer();
    }

    protected internal override void OnEngineEnable()
    {
        RuntimeOrNull!.Graphics.Add(this);
        if (PlayOnStart && !playing)
        {
            Play();
        }
    }

    protected internal override void OnEngineDisable()
    {
        RuntimeOrNull!.Graphics.Remove(this);
        playing = false;
        count = 0;
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (ParticleEffect)source;
        Duration = s.Duration;
        Loop = s.Loop;
        PlayOnStart = s.PlayOnStart;
        Lifetime = s.Lifetime;
        Randomness = s.Randomness;
        Speed = s.Speed;
        StartSize = s.StartSize;
        EndSize = s.EndSize;
        StartColour = s.StartColour;
        StartColourTo = s.StartColourTo;
        EndColour = s.EndColour;
        Rate = s.Rate;
        Burst = s.Burst;
        MaxParticles = s.MaxParticles;
        Gravity = s.Gravity;
        Drag = s.Drag;
        Shape = s.Shape;
        ShapeRadius = s.ShapeRadius;
        ConeAngle = s.ConeAngle;
        Additive = s.Additive;
        Texture = s.Texture;
    }
}

/// <summary>
/// The effects' own small generator (xorshift), a value and not an object, so an effect's randomness is put back
/// and reseeded without allocating when a pooled copy comes back. Seeded from the runtime's seed.
/// </summary>
internal struct ParticleRandom
{
    private uint state;

    public ParticleRandom(int seed)
    {
        // Mixed, so neighbouring seeds give unrelated sequences; never 0 (xorshift stays at 0).
        uint x = unchecked((uint)seed * 2654435761u) ^ 0x9E3779B9u;
        state = x == 0 ? 1u : x;
    }

    /// <summary>A float in [0, 1).</summary>
    public float NextFloat()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
