using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Game.Modes;

/// <summary>
/// The base of a mode that comes with its assembly: declared with <c>[assembly: GameModule(typeof(TheMode))]</c>, a
/// fresh instance is attached to every runtime that starts and joins that runtime's <see cref="GameModes"/>.
/// </summary>
public abstract class GameMode : IGameMode, IGameModule
{
    private GameRuntime? runtime;

    /// <summary>The runtime this mode is attached to.</summary>
    protected GameRuntime Runtime => runtime ?? throw new InvalidOperationException($"the {Name} mode is not attached to a runtime");

    public abstract string Name { get; }

    public abstract bool Owns(Scene scene);

    public abstract GameOutcome Outcome { get; }

    public virtual bool HasLives => false;

    public virtual int LivesLeft => 0;

    public virtual int LivesLost => 0;

    public virtual bool AttachBot() => false;

    public virtual bool InLevel => false;

    public virtual int Milestones => 0;

    public virtual int? StoredProgress => null;

    public virtual bool Paused => false;

    public virtual SceneObject? Player => null;

    public virtual bool BotAtWheel => false;

    public virtual string? RunStart => "";

    public virtual string? ApplyRunStart(string start) =>
        start.Length == 0 ? null : $"the {Name} mode begins its levels one way only, not \"{start}\"";

    void IGameModule.Attach(GameRuntime runtime)
    {
        this.runtime = runtime;
        GameModes.Of(runtime).Add(this);
        OnAttached();
    }

    /// <summary>Runs once the mode is attached (a mode that counts something across scenes subscribes here).</summary>
    protected virtual void OnAttached()
    {
    }

    public override string ToString() => Name;
}
