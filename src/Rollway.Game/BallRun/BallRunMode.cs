using Rollway.Engine;
using Rollway.Engine.Scenes;
using Rollway.Game.Menus;
using Rollway.Game.Modes;

namespace Rollway.Game.BallRun;

/// <summary>
/// The ball-run as a game mode: its scenes are the main menu (a <see cref="MainMenuScript"/>) and the levels (a
/// <see cref="UIManager"/>); a level's outcome is <see cref="UIManager"/>'s play-state flags; its bot is the level's
/// route bot. The ball-run has no lives; its stored progress is "UnlockedLevels".
/// </summary>
public sealed class BallRunMode : GameMode
{
    private Scene? checkedScene;
    private bool inLevel;
    private SceneObject? player;

    public override string Name => "ball-run";

    public override bool Owns(Scene scene) => Holds<UIManager>(scene) || Holds<MainMenuScript>(scene);

    public override GameOutcome Outcome
    {
        get
        {
            // The flags outlive the level that set them (they are cleared when the next level starts), so the menu
            // after a won level is not "won".
            if (!InLevel)
            {
                return GameOutcome.Playing;
            }
            return UIManager.isGameWin ? GameOutcome.Won : UIManager.isGameFailed ? GameOutcome.Failed : GameOutcome.Playing;
        }
    }

    /// <summary>A level is a scene with a <see cref="UIManager"/>; the main menu is not one.</summary>
    public override bool InLevel
    {
        get
        {
            var scene = Runtime.ActiveScene;
            if (checkedScene != scene)
            {
                checkedScene = scene;
                inLevel = Holds<UIManager>(scene);
            }
            return inLevel;
        }
    }

    /// <summary>The levels opened so far, "UnlockedLevels".</summary>
    public override int? StoredProgress => Runtime.Settings.GetInt("UnlockedLevels");

    /// <summary>A route bot for a level that has a reference route.</summary>
    public override bool AttachBot() => RouteBot.Attach(Runtime) is not null;

    /// <summary>The pause dialog is up; the level's countdown waits too.</summary>
    public override bool Paused => InLevel && UIManager.isGamePaused;

    /// <summary>The ball, tagged "Player".</summary>
    public override SceneObject? Player
    {
        get
        {
            if (!InLevel)
            {
                return null;
            }
            if (!player.IsAlive() || player.Scene != Runtime.ActiveScene)
            {
                player = Runtime.FindWithTag("Player");
            }
            return player;
        }
    }

    public override bool BotAtWheel => InLevel && RouteBot.driving > 0;

    /// <summary>A plain start, or none: a retry puts the ball at the checkpoint the store remembers.</summary>
    public override string? RunStart =>
        MyCheckPointsManager.instance is { } store && store.IsAlive() && !Mathx.Approximately(store.playerLastPosition, System.Numerics.Vector3.Zero)
            ? null
            : "";

    private static bool Holds<T>(Scene scene) where T : class
    {
        foreach (var root in scene.RootObjects)
        {
            if (!root.IsDestroyed && root.GetComponentInChildren<T>(includeInactive: true) is not null)
            {
                return true;
            }
        }
        return false;
    }
}
