namespace Rollway.Engine.Input;

/// <summary>Where input comes from: the desktop window, or a scripted source in tests and bots.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="into"/> (cleared by the caller) with this frame's raw state. Main thread.</summary>
    void Poll(InputSnapshot into);
}
