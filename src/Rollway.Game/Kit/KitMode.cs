using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Scenes;
using Rollway.Game.Kit.Bot;
using Rollway.Game.Kit.Core;
using Rollway.Game.Modes;

namespace Rollway.Game.Kit;

/// <summary>
/// The marble kit as a game mode: its scenes are those that hold a <see cref="ZephSceneManager"/> (the kit menu and
/// the kit levels); a level is won when the marble crosses the finish line and failed at game over; the lives are
/// the game manager's <see cref="ZephGameManager.playerLives"/>.
/// </summary>
/// <remarks>
/// Its bot is <see cref="KitRouteBot"/>, for a kit level that has a reference route (the menu has none). Its marks of
/// progress are a life lost, a checkpoint passed and a level cleared; it keeps nothing in the stored settings.
/// </remarks>
public sealed class KitMode : GameMode
{
    private int livesSeen = int.MinValue;
    private int livesLost;
    private int checkpointsPassed;
    private int levelsCleared;
    private ZephCheckPoint[] checkpoints = [];
    private int passedSeen;
    private bool clearedSeen;

    public override string Name => "kit";

    public override bool Owns(Scene scene)
    {
        foreach (var root in scene.RootObjects)
        {
            if (!root.IsDestroyed && root.GetComponentInChildren<ZephSceneManager>(includeInactive: true) is not null)
            {
                return true;
            }
        }
        return false;
    }

    public override GameOutcome Outcome
    {
        get
        {
            // The slot holds the active scene's manager (a left scene's manager clears it as it goes).
            var sm = ZephSceneManager.instance;
            if (sm is null || sm.IsDestroyed || sm.mainMenu)
            {
                return GameOutcome.Playing;
            }
            return sm.cleared ? GameOutcome.Won : sm.gameOver ? GameOutcome.Failed : GameOutcome.Playing;
        }
    }

    /// <summary>A scene of the kit with a marble that is not the menu.</summary>
    public override bool InLevel => ZephSceneManager.instance is { IsDestroyed: false } sm && !sm.mainMenu && sm.player is { IsDestroyed: false };

    public override int Milestones => livesLost + checkpointsPassed + levelsCleared;

    public override bool HasLives => true;

    public override int LivesLeft => ZephGameManager.instance is { IsDestroyed: false } gm ? gm.playerLives : 0;

    public override int LivesLost => livesLost;

    /// <summary>A route bot for a kit level that has a reference route.</summary>
    public override bool AttachBot() => KitRouteBot.Attach(Runtime) is not null;

    /// <summary>The marble.</summary>
    public override SceneObject? Player => InLevel ? ZephSceneManager.instance!.player!.Object : null;

    public override bool BotAtWheel => InLevel && KitRouteBot.driving > 0;

    /// <summary>"lives N level I": the game manager's lives and level index, carried in from the levels before; "" without one.</summary>
    public override string? RunStart =>
        ZephGameManager.instance is { IsDestroyed: false } gm
            ? string.Create(CultureInfo.InvariantCulture, $"lives {gm.playerLives} level {gm.currentScene}")
            : "";

    public override string? ApplyRunStart(string start)
    {
        var gm = ZephGameManager.instance;
        if (start.Length == 0)
        {
            return null;
        }
        var parts = start.Split(' ');
        if (parts is not ["lives", var l, "level", var i]
            || !int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out int lives)
            || !int.TryParse(i, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
        {
            return $"the kit begins a level with \"lives N level I\", not \"{start}\"";
        }
        if (gm is not { IsDestroyed: false })
        {
            return "the kit level has no game manager to give the lives to";
        }
        gm.playerLives = lives;
        gm.currentScene = level;
        return null;
    }

    protected override void OnAttached()
    {
        Runtime.FrameEnded += CountLives;
        Runtime.FrameEnded += CountMarks;
        Runtime.Scenes.SceneLoaded += TakeCheckpoints;
    }

    /// <summary>A new scene: its checkpoints, those passed from the start (entry 0 of the spawn points) not counted.</summary>
    private void TakeCheckpoints(Scene scene)
    {
        checkpoints = Runtime.FindObjectsOfType<ZephCheckPoint>(includeInactive: true);
        passedSeen = Passed();
        clearedSeen = false;
    }

    private int Passed()
    {
        int n = 0;
        foreach (var c in checkpoints)
        {
            if (!c.IsDestroyed && c.passed)
            {
                n++;
            }
        }
        return n;
    }

    private void CountMarks()
    {
        if (checkpoints.Length > 0)
        {
            int passed = Passed();
            if (passed > passedSeen)
            {
                checkpointsPassed += passed - passedSeen;
                passedSeen = passed;
            }
        }
        if (!clearedSeen && ZephSceneManager.instance is { IsDestroyed: false, cleared: true })
        {
            clearedSeen = true;
            levelsCleared++;
        }
    }

    /// <summary>A life is lost whenever the game manager's count goes down; a new game raising it starts the count afresh.</summary>
    private void CountLives()
    {
        if (ZephGameManager.instance is not { IsDestroyed: false } gm)
        {
            return;
        }
        int lives = gm.playerLives;
        if (livesSeen != int.MinValue && lives < livesSeen)
        {
            livesLost += livesSeen - lives;
        }
        livesSeen = lives;
    }
}
