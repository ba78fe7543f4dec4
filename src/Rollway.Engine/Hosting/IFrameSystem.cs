namespace Rollway.Engine.Hosting;

/// <summary>A module's per-frame work, run by the runtime at its <see cref="FramePhase"/> on the main thread.</summary>
public interface IFrameSystem
{
    void Tick(GameRuntime runtime);
}
