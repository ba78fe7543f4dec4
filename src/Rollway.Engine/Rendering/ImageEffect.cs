namespace Rollway.Engine.Rendering;

/// <summary>
/// A full-screen effect on the drawn picture of the world (the interface stays on top, untouched). Every enabled
/// effect of the scene applies, in the order the effects joined (hierarchy order at a load, then as they are added
/// or enabled), each on what the one before left, so effects stack. With no effect the host draws the world straight
/// to the screen, at no cost.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    /// <summary>The kinds are the engine's own: the host draws each one with a shader of its own.</summary>
    private protected ImageEffect()
    {
    }

    protected internal override void OnEngineEnable() => RuntimeOrNull?.Graphics.Add(this);

    protected internal override void OnEngineDisable() => RuntimeOrNull?.Graphics.Remove(this);
}
