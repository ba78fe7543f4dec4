using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A switchable fan: while it is on, its blades spin at full speed, it hums and its air stream pushes; switched off,
/// the hum and the push stop at once and the blades run down at 300 °/s².
/// </summary>
/// <remarks>
/// Its object carries the hum's audio source, a looping one. The fan ignores the input lock (the stream itself pauses
/// while input is locked). Only the base state is rewound; the blades run up or down from wherever they are.
/// </remarks>
public sealed class DaxFan : DaxSwitchableObject
{
    private const float FullSpeed = 850f;

    [Help("The blades, spun about their own Z axis.")]
    public SceneObject? blades;

    [Help("The air stream, enabled exactly while the fan is on.")]
    public DaxForceTrigger? forceTrigger;

    private float bladeSpeed;
    private readonly float bladeSlowSpeed = 300f;
    private AudioSource? hum;

    internal float BladeSpeed => bladeSpeed;

    protected override void OnStart()
    {
        hum = GetComponent<AudioSource>();
        if (forceTrigger is null)
        {
            Log.Error($"{this}: forceTrigger is not set; the fan pushes nothing");
        }
        base.OnStart();
    }

    protected override void OnUpdate()
    {
        float dt = Time.FrameDelta;
        if (forceTrigger.IsAlive())
        {
            forceTrigger.Enabled = activated;
        }
        if (activated)
        {
            if (hum is not null && !hum.IsPlaying)
            {
                hum.Play();
            }
            bladeSpeed = FullSpeed;
        }
        else
        {
            if (bladeSpeed > 0f)
            {
                bladeSpeed -= bladeSlowSpeed * dt;
            }
            if (hum is not null && hum.IsPlaying)
            {
                hum.Stop();
            }
            bladeSpeed = Math.Clamp(bladeSpeed, 0f, FullSpeed);
        }
        if (blades.IsAlive())
        {
            blades.Transform.Rotate(0f, 0f, bladeSpeed * dt);
        }
    }
}
