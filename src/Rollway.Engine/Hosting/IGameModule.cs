namespace Rollway.Engine.Hosting;

/// <summary>
/// A module (such as the platform stand-ins) that attaches its services and frame systems to every runtime
/// that starts. Declared with <see cref="GameModuleAttribute"/> on its assembly.
/// </summary>
public interface IGameModule
{
    /// <summary>Runs once per runtime, after its core is built and before the first scene loads.</summary>
    void Attach(GameRuntime runtime);
}
