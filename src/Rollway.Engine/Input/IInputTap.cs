namespace Rollway.Engine.Input;

/// <summary>Sees each frame's input as the source reported it, before any input from code is added (a run recorder).</summary>
public interface IInputTap
{
    /// <summary>Called once a frame, right after the source was polled. Must not change the snapshot.</summary>
    void Polled(InputSnapshot snapshot);
}
