using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Game.Modes;

/// <summary>
/// The game modes attached to one runtime, and the one the active scene belongs to: the first mode, in order of
/// attachment, that owns it, or <see cref="None"/> for a scene of no mode (the sandbox, the showcase).
/// </summary>
public sealed class GameModes
{
    private readonly GameRuntime runtime;
    private readonly List<IGameMode> modes = [];
    private Scene? resolvedFor;
    private IGameMode active;

    private GameModes(GameRuntime runtime)
    {
        this.runtime = runtime;
        active = None;
    }

    /// <summary>The modes of a runtime; a runtime built without modules has none.</summary>
    public static GameModes Of(GameRuntime runtime)
    {
        var modes = runtime.Services.TryGet<GameModes>();
        if (modes is null)
        {
            modes = new GameModes(runtime);
            runtime.Services.Add(modes);
        }
        return modes;
    }

    /// <summary>The mode of scenes that belong to no mode: always playing, no lives, no bot, no level, no progress.</summary>
    public IGameMode None { get; } = new NoMode();

    public IReadOnlyList<IGameMode> All => modes;

    /// <summary>The mode of the active scene, looked up once per scene.</summary>
    public IGameMode Active
    {
        get
        {
            var scene = runtime.ActiveScene;
            if (resolvedFor != scene)
            {
                resolvedFor = scene;
                active = For(scene);
            }
            return active;
        }
    }

    public void Add(IGameMode mode)
    {
        if (!modes.Contains(mode))
        {
            modes.Add(mode);
            resolvedFor = null;
        }
    }

    /// <summary>The mode a scene belongs to.</summary>
    public IGameMode For(Scene scene)
    {
        foreach (var m in modes)
        {
            if (m.Owns(scene))
            {
                return m;
            }
        }
        return None;
    }

    /// <summary>From now on every scene that loads gets its mode's bot, where it has one (<c>--autoplay</c>).</summary>
    public static void AttachBotOnEveryLoad(GameRuntime runtime)
    {
        var modes = Of(runtime);
        runtime.Scenes.SceneLoaded += _ => modes.Active.AttachBot();
    }

    private sealed class NoMode : IGameMode
    {
        public string Name => "none";

        public bool Owns(Scene scene) => false;

        public GameOutcome Outcome => GameOutcome.Playing;

        public bool HasLives => false;

        public int LivesLeft => 0;

        public int LivesLost => 0;

        public bool AttachBot() => false;

        public bool InLevel => false;

        public int Milestones => 0;

        public int? StoredProgress => null;

        public bool Paused => false;

        public SceneObject? Player => null;

        public bool BotAtWheel => false;

        public string? RunStart => null;

        public string? ApplyRunStart(string start) => "a scene of no mode has no levels";

        public override string ToString() => Name;
    }
}
