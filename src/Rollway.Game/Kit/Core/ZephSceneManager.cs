using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.UI;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// Runs one level run of the kit: places the marble on a spawn point and counts down "3", "2", "1", "GO!" before
/// every life, shows the lives left, moves the spawn point forward when a checkpoint is passed, and runs the three
/// endings of a life: a fall with lives left, a fall with none (game over) and the finish line (level cleared).
/// </summary>
/// <remarks>
/// Every kit scene holds one; it is the scene-wide <see cref="instance"/>. Every kit script reads
/// <see cref="inputLocked"/> (while it is true nothing reacts to the player) and <see cref="floor"/> (the height
/// below which the marble dies). Progress lives in <see cref="ZephGameManager"/>, the objects' saved state in
/// <see cref="DaxCheckpointManager"/>. Its object carries two audio sources: the countdown beep, then the start.
/// </remarks>
public sealed class ZephSceneManager : Script
{
    public static ZephSceneManager? instance;

    [Help("Reference to the player in the scene.")]
    public ZephPlayer? player;

    [Help("This is the Y value that represents the point where the player dies if they fall past it.")]
    public float floor;

    [Help("Indicates which spawn point to use.")]
    public SpawnMethod spawnMethod;

    [Help("A list of points for the player to spawn at.")]
    public List<SceneObject?> spawnPoints = [];

    [Help("The number of seconds to pause to show text when a player falls off.")]
    public float deathPause;

    [Help("The text to display when a player falls off but has lives left.")]
    public string fallText = "";

    [Help("The text to display when a player falls off and has no lives left.")]
    public string gameOverText = "";

    [Help("The text to display when a player crosses the finish line.")]
    public string levelClearedText = "";

    [Hidden]
    public bool inputLocked = true;

    [Hidden]
    public bool mainMenu;

    internal int currSpawnPoint;
    internal Random random = null!;
    internal bool done;
    internal Text? livesLabel;
    internal Text? infoLabel;
    internal Text? otherButtonText;
    internal SceneObject? otherButton;
    internal SceneObject? menuButton;

    // The countdown's two sounds, and the lives text kept until the count changes (a label set every frame must
    // not build a string every frame).
    private readonly List<AudioSource> sounds = new(2);
    private string livesText = "";
    private int livesShown = int.MinValue;
    private bool soundsReported;

    /// <summary>How this scene's run ended, for the hosts (the headless summary, the soak): cleared or game over.</summary>
    internal bool cleared;
    internal bool gameOver;

    protected override void OnCreate()
    {
        if (!instance.IsAlive())
        {
            instance = this;
        }
        random = Runtime.Random;
    }

    // The slot must not keep a left scene reachable.
    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void OnStart()
    {
        currSpawnPoint = 0;
        if (spawnPoints.Count == 0)
        {
            Log.Error("You have not setup any spawn points for this scene!");
        }
        else
        {
            Respawn();
        }
        livesLabel = Label("smLivesLabel");
        infoLabel = Label("smInfoLabel");
        otherButtonText = Label("smButtonText");
        otherButton = Interface("smOtherButton");
        menuButton = Interface("smMainMenuButton");
        otherButton?.SetActive(false);
        menuButton?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (livesLabel is null)
        {
            return;
        }
        var gm = ZephGameManager.instance;
        if (!gm.IsAlive() || mainMenu)
        {
            livesLabel.Value = "";
            return;
        }
        if (gm.playerLives != livesShown)
        {
            livesShown = gm.playerLives;
            livesText = "Lives: " + livesShown.ToString(CultureInfo.InvariantCulture);
        }
        livesLabel.Value = livesText;
    }

    /// <summary>
    /// A checkpoint the marble entered for the first time: under <see cref="SpawnMethod.SpawnFurthest"/> it becomes
    /// the spawn point when it lies further on, under <see cref="SpawnMethod.SpawnRecent"/> always, under
    /// <see cref="SpawnMethod.RandomSpawn"/> never; when it does, every level object's state is saved.
    /// </summary>
    public void HandleCheckpointPass(SceneObject checkpoint)
    {
        int i = spawnPoints.IndexOf(checkpoint);
        bool moves = spawnMethod switch
        {
            SpawnMethod.SpawnFurthest => i > currSpawnPoint,
            SpawnMethod.SpawnRecent => true,
            _ => false,
        };
        if (!moves)
        {
            return;
        }
        if (i < 0)
        {
            // Taking it would leave no spawn point for the next respawn.
            Log.Error($"{this}: checkpoint {checkpoint.Name} is not in spawnPoints; its pass does not move the spawn point");
            return;
        }
        currSpawnPoint = i;
        DaxCheckpointManager.SaveCheckpointState();
    }

    /// <summary>The marble fell with lives left: the fall text, a pause, then a respawn.</summary>
    public void HandlePlayerDeath() => StartSequence("EndScene", EndScene());

    /// <summary>The marble lost its last life: the game-over text and the main-menu button.</summary>
    public void HandleGameOver() => StartSequence("EndGame", EndGame());

    /// <summary>The marble crossed the finish line: the level-cleared text, the marble's rise, and the way on.</summary>
    public void HandleLevelCleared() => StartSequence("EndLevel", EndLevel());

    /// <summary>Puts the marble on <paramref name="target"/>, brings every level object back to its saved state and counts down.</summary>
    public void ResetScene(SceneObject target)
    {
        if (!player.IsAlive())
        {
            return;
        }
        float marbleHalf = HalfHeight(player.Object, "the marble (player)");
        float targetHalf = HalfHeight(target, $"spawn point {target.Name}");
        var offset = new Vector3(0, marbleHalf - targetHalf + 0.1f, 0);
        player.Stop();
        player.Reposition(target, offset);
        player.dead = false;
        DaxCheckpointManager.RestoreCheckpointState();
        StartSequence("StartScene", StartScene());
    }

    /// <summary>Click listener of the "other" button: the click, and the level end goes on.</summary>
    public void OnButtonPress()
    {
        if (GameManager("the button press") is { } gm)
        {
            gm.PlayClick();
        }
        done = true;
    }

    /// <summary>Click listener of the main-menu button: back to the kit menu (a new game after the last life).</summary>
    public void OnMenuButtonPress()
    {
        if (GameManager("the main-menu button") is not { } gm)
        {
            return;
        }
        gm.PlayClick();
        if (gm.playerLives == 0)
        {
            gm.currentScene = 0;
            gm.playerLives = gm.startingLives;
        }
        gm.MainScene();
    }

    private void Respawn()
    {
        if (spawnPoints.Count == 0)
        {
            Log.Error("You have not setup any spawn points for this scene!");
            return;
        }
        if (spawnMethod == SpawnMethod.RandomSpawn)
        {
            currSpawnPoint = random.Next(0, spawnPoints.Count);
        }
        if (spawnPoints[currSpawnPoint] is not { } target || target.IsDestroyed)
        {
            Log.Error($"{this}: spawnPoints[{currSpawnPoint}] is empty; the marble is not placed");
            return;
        }
        ResetScene(target);
    }

    private IEnumerator<Wait?> StartScene()
    {
        sounds.Clear();
        Object.GetComponents(sounds);
        yield return Wait.Seconds(1f);
        Show("3");
        Play(0);
        yield return Wait.Seconds(1f);
        Show("2");
        Play(0);
        yield return Wait.Seconds(1f);
        Show("1");
        Play(0);
        yield return Wait.Seconds(1f);
        Show("GO!");
        Play(1);
        if (player.IsAlive())
        {
            player.zeroAc = Input.Acceleration;
        }
        inputLocked = false;
        yield return Wait.Seconds(1f);
        Show("");
    }

    private IEnumerator<Wait?> EndScene()
    {
        inputLocked = true;
        Show(fallText);
        yield return Wait.Seconds(deathPause);
        Show("");
        Respawn();
    }

    private IEnumerator<Wait?> EndGame()
    {
        gameOver = true;
        inputLocked = true;
        Show(gameOverText);
        menuButton?.SetActive(true);
        done = false;
        while (!done)
        {
            yield return Wait.Frame;
        }
        Show("");
    }

    private IEnumerator<Wait?> EndLevel()
    {
        cleared = true;
        inputLocked = true;
        Show(levelClearedText);
        if (player.IsAlive())
        {
            player.ClearLevel();
        }
        menuButton?.SetActive(true);
        var gm = GameManager("the level end");
        if (gm is not null)
        {
            if (gm.currentScene < gm.levels.Length - 1)
            {
                if (otherButtonText is not null)
                {
                    otherButtonText.Value = "Next Level";
                }
                otherButton?.SetActive(true);
            }
            else
            {
                // The last level is cleared: the next game starts from the first level with full lives.
                gm.currentScene = 0;
                gm.playerLives = gm.startingLives;
            }
        }
        done = false;
        while (!done)
        {
            yield return Wait.Frame;
        }
        Show("");
        if (gm.IsAlive())
        {
            gm.NextScene();
        }
    }

    private void Show(string text)
    {
        if (infoLabel is not null)
        {
            infoLabel.Value = text;
        }
    }

    private void Play(int index)
    {
        if (index < sounds.Count)
        {
            sounds[index].Play();
        }
        else if (!soundsReported)
        {
            soundsReported = true;
            Log.Error($"{this}: the scene manager needs two audio sources (countdown beep, start) and has {sounds.Count}; the countdown goes on without");
        }
    }

    /// <summary>The game manager, or one error line saying which step goes without it.</summary>
    private ZephGameManager? GameManager(string step)
    {
        var gm = ZephGameManager.instance;
        if (gm.IsAlive())
        {
            return gm;
        }
        Log.Error($"{this}: no ZephGameManager in the game; {step} skips what needs it");
        return null;
    }

    /// <summary>Half the height of the object's collider box; 0, with one error line, when it has none.</summary>
    private float HalfHeight(SceneObject obj, string what)
    {
        var collider = obj.GetComponent<Collider>();
        if (collider is null)
        {
            Log.Error($"{this}: {what} has no collider; its half height counts as 0");
            return 0f;
        }
        return collider.Bounds.Size.Y * 0.5f;
    }

    private Text? Label(string name)
    {
        var obj = Interface(name);
        if (obj is null)
        {
            return null;
        }
        var text = obj.GetComponent<Text>();
        if (text is null)
        {
            Log.Error($"{this}: interface object \"{name}\" has no Text; it shows nothing");
        }
        return text;
    }

    private SceneObject? Interface(string name)
    {
        var obj = Find(name);
        if (obj is null)
        {
            Log.Error($"{this}: no interface object named \"{name}\" in the scene; the rest of the interface works without it");
        }
        return obj;
    }
}
