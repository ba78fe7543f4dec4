using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// Makes a light flicker with a particle effect (a fire, a spark fountain): every frame its intensity and range are
/// drawn afresh from [base, base + change], its colour moves towards the start colour of the effect's first live
/// particle, and while the effect has no particles the light is dark.
/// </summary>
/// <remarks>
/// The colour moves by a factor that rises and falls over the effect's duration, so the light reaches the
/// particles' colour once a cycle. The particle buffer is made once, before the first frame, as large as the
/// effect's most particles; a frame allocates nothing. A light without its effect or its light says so once at
/// start-up and does nothing.
/// </remarks>
public sealed class DaxParticleLight : Script
{
    [Help("The particles the light follows.")]
    public ParticleEffect? targetParticles;

    [Help("The lowest light intensity.")]
    public float baseIntensity;

    [Help("The largest random addition to the intensity.")]
    public float intensityChange;

    [Help("The lowest light range.")]
    public float baseRange;

    [Help("The largest random addition to the range.")]
    public float rangeChange;

    private Particle[] particles = [];

    private Light? glow;

    protected override void OnStart()
    {
        glow = GetComponent<Light>();
        if (glow is null)
        {
            Log.Error($"{this}: the object has no Light to follow the particles with; it does nothing");
        }
        if (!targetParticles.IsAlive())
        {
            Log.Error($"{this}: targetParticles is not set; the light does nothing");
            glow = null;
            return;
        }
        // The effect itself keeps no more than 10 000.
        particles = new Particle[Math.Clamp(targetParticles.MaxParticles, 1, 10000)];
    }

    protected override void OnUpdate()
    {
        if (glow is null || !targetParticles.IsAlive())
        {
            return;
        }
        int n = targetParticles.GetParticles(particles);
        if (n == 0)
        {
            glow.Intensity = 0f;
            return;
        }
        float d = targetParticles.Duration;
        // A zero duration leaves no cycle to ping-pong over: the colour is taken at once.
        float f = d > 0f ? PingPong(Time.Now, d) / d : 1f;
        glow.Colour = Color.Lerp(glow.Colour, particles[0].StartColour, f);
        glow.Intensity = baseIntensity + (Unit() * intensityChange);
        glow.Range = baseRange + (Unit() * rangeChange);
    }

    /// <summary>Rises from 0 to <paramref name="length"/> and falls back, over a period of twice the length.</summary>
    private static float PingPong(float t, float length)
    {
        float m = t % (2f * length);
        return length - MathF.Abs(m - length);
    }

    /// <summary>A uniform draw from [0, 1], both ends included.</summary>
    private float Unit() => (float)(Random.Next() / (double)(int.MaxValue - 1));
}
