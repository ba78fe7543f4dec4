/*
 * Animates an object's local transform by computing each pose from a stored base pose, so errors
 * do not build up over frames. Enabling registers the component with the graphics system and may
 * start a state through `Play`, which captures the base pose before the first motion. `Tick` then
 * advances the playing state's own clock and writes rotation, position or scale by its kind.
 * `Stop` puts the base pose back.
 */
using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>
/// Named procedural motions (spin, bob, swing, pulse, slide) played on the object's local transform, each with
/// a speed that scripts can change (<c>animation["Spin"].Speed = 2</c>).
/// </summary>
public sealed class Animation : Behaviour
{
    private Vector3 basePosition;
    private Quaternion baseRotation;
    private Vector3 baseScale;
    private bool captured;

    public List<AnimationState> States { get; set; } = [];

    /// <summary>The state that plays when the object starts; the first state when empty.</summary>
    public string? Default { get; set; }

    public bool PlayOnStart { get; set; } = true;

    public AnimationState? Playing { get; private set; }

    /// <summary>The state with that name, or null.</summary>
    public AnimationState? this[string name] => States.Find(s => s.Name == name);

    public bool IsPlaying(string name) => Playing?.Name == name;

    public bool Play(string name)
    {
        var s = this[name];
        if (s is null)
        {
            Log.Warning($"{this}: no animation state \"{name}\"");
            return false;
        }
        Capture();
        // The state's `Time` is not reset, so it goes on from where it last was.
        Playing = s;
        return true;
    }

    public void Stop()
    {
        if (Playing is not null && captured)
        {
            Transform.LocalPosition = basePosition;
            Transform.LocalRotation = baseRotation;
            Transform.LocalScale = baseScale;
        }
        Playing = null;
    }

    private void Capture()
    {
        // Only the first call reads the transform; a later one could take an animated pose as the
        // base.
        if (captured)
        {
            return;
        }
        basePosition = Transform.LocalPosition;
        baseRotation = Transform.LocalRotation;
        baseScale = Transform.LocalScale;
        captured = true;
    }

    internal void Tick(float dt)
    {
        var s = Playing;
        if (s is null)
        {
            return;
        }
        // Speed scales the time step, not the total, so changing it mid-play causes no jump.
        s.Time += dt * s.Speed;
        // Normalizing a zero axis would give NaN, hence the fallback.
        var axis = s.Axis.LengthSquared() > 0 ? Vector3.Normalize(s.Axis) : Vector3.UnitY;
        float period = Math.Max(0.01f, s.Period);
        // With period 2 and phase 0, time 0.5 is a quarter cycle, so the wave is 1.
        float wave = MathF.Sin(((s.Time / period) + s.Phase) * MathF.Tau);
        var t = Transform;
        switch (s.Kind)
        {
            case AnimationKind.Spin:
                // Spin uses elapsed time, not the wave: amplitude 90 at time 0.5 turns 45 degrees.
                t.LocalRotation = baseRotation * Quaternion.CreateFromAxisAngle(axis, s.Time * s.Amplitude * Euler.Deg2Rad);
                break;
            case AnimationKind.Swing:
                t.LocalRotation = baseRotation * Quaternion.CreateFromAxisAngle(axis, wave * s.Amplitude * Euler.Deg2Rad);
                break;
            case AnimationKind.Bob:
            case AnimationKind.Slide:
                t.LocalPosition = basePosition + (axis * (wave * s.Amplitude));
                break;
            case AnimationKind.Pulse:
                // Amplitude 0.2 swings the size between 0.8 and 1.2 times the base.
                t.LocalScale = baseScale * (1f + (wave * s.Amplitude));
                break;
        }
    }

    protected internal override void OnEngineEnable()
    {
        RuntimeOrNull!.Graphics.Add(this);
        if (PlayOnStart && Playing is null && States.Count > 0)
        {
            Play(Default ?? States[0].Name);
        }
    }

    protected internal override void OnEngineDisable() => RuntimeOrNull!.Graphics.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Animation)source;
        // Each state is cloned because it holds its own running `Time`, which copies must not
        // share.
        States = s.States.ConvertAll(static x => x.Clone());
        Default = s.Default;
        PlayOnStart = s.PlayOnStart;
    }
}
