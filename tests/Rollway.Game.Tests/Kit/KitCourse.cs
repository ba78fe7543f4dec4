using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Kit;

/// <summary>
/// A headless game on the kit test course, with the handles the tests use. The course runs along +z: the start at
/// z 0, checkpoints at z 14, 36 and 62 (spawn points 1 to 3), the finish at z 72 on a deck 2 m up, deadly ground
/// at y −4 and the death height at −6. The game manager's levels are this course twice; its menu is KitTestMenu.
/// </summary>
internal sealed class KitCourse : IDisposable
{
    /// <summary>Where the marble rests after the countdown puts it on the start.</summary>
    public static readonly Vector3 Start = new(0, 0.6f, 0);

    private readonly string? contentCopy;

    /// <param name="scene">The scene to load.</param>
    /// <param name="beforeLoad">Runs on the fresh game before the scene loads.</param>
    /// <param name="editScene">Edits the test course's scene file (in a copy of the content) before it loads.</param>
    /// <param name="seed">The runtime's seed.</param>
    /// <param name="editContent">Edits any file of that copy of the content (its folder is given).</param>
    public KitCourse(string scene = "KitTestScene", Action<HeadlessGame>? beforeLoad = null, Action<JsonObject>? editScene = null, int seed = 1,
        Action<string>? editContent = null)
    {
        if (editScene is not null || editContent is not null)
        {
            contentCopy = EditedContent(editScene ?? (static _ => { }));
            editContent?.Invoke(contentCopy);
        }
        Game = HeadlessGame.Start(new HeadlessOptions { Seed = seed, ContentDirectory = contentCopy });
        beforeLoad?.Invoke(Game);
        Game.LoadScene(scene);
    }

    /// <summary>The scene object entry with that id, name or prefab in an edited scene file.</summary>
    public static JsonObject Entry(JsonObject scene, string idOrName) =>
        scene["objects"]!.AsArray().OfType<JsonObject>()
            .First(o => (string?)o["id"] == idOrName || (string?)o["name"] == idOrName || (string?)o["prefab"] == idOrName);

    /// <summary>Takes the entry with that id, name or prefab out of an edited scene file.</summary>
    public static void Remove(JsonObject scene, string idOrName) => scene["objects"]!.AsArray().Remove(Entry(scene, idOrName));

    /// <summary>Edits a JSON file of a content copy in place.</summary>
    public static void EditJson(string contentDir, string file, Action<JsonObject> edit)
    {
        string path = Path.Combine(contentDir, file);
        var json = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        edit(json);
        File.WriteAllText(path, json.ToJsonString());
    }

    /// <summary>Sets a level-data override ("Type.field") on an entry of an edited scene file.</summary>
    public static void Override(JsonObject scene, string idOrName, string key, JsonNode? value)
    {
        var entry = Entry(scene, idOrName);
        var overrides = entry["override"] as JsonObject ?? new JsonObject();
        overrides[key] = value;
        entry["override"] = overrides;
    }

    private static string EditedContent(Action<JsonObject> edit)
    {
        string dir = ContentCopy.Make("rollway-kit-content-");
        string file = Path.Combine(dir, "scenes", "KitTestScene.scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        edit(scene);
        File.WriteAllText(file, scene.ToJsonString());
        return dir;
    }



    public HeadlessGame Game { get; }

    public ScriptedInput Input => Game.Input;

    public ZephSceneManager Manager => ZephSceneManager.instance!;

    public ZephGameManager GameManager => ZephGameManager.instance!;

    public ZephPlayer Player => Game.FindObjectOfType<ZephPlayer>()!;

    public SceneObject Marble => Player.Object;

    public RigidBody Body => Marble.GetComponent<RigidBody>()!;

    public ZephPlayerCamera Camera => Game.FindObjectOfType<ZephPlayerCamera>()!;

    public MobileJoystick MoveStick => Player.leftStick!;

    public MobileJoystick LookStick => Player.rightStick!;

    public string Info => Manager.infoLabel?.Value ?? "";

    public string Lives => Manager.livesLabel?.Value ?? "";

    /// <summary>Runs until "GO!" hands control over (4 s after a placement).</summary>
    public void PastCountdown()
    {
        Assert.True(Game.RunUntil(() => !Manager.inputLocked, 6f), "the countdown did not end");
    }

    /// <summary>
    /// Runs until the countdown is wholly over: control handed over and "GO!" cleared a second later (a message shown
    /// before then would be cleared with it, as the sequences do not guard against one another).
    /// </summary>
    public void Playing()
    {
        PastCountdown();
        Assert.True(Game.RunUntil(() => Info.Length == 0, 1.5f), "the countdown's last label stayed");
    }

    /// <summary>Puts the marble somewhere at rest (the next physics step sees it there).</summary>
    public void Place(Vector3 position, Vector3 velocity = default)
    {
        Marble.Transform.Teleport(position);
        Body.Velocity = velocity;
        Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Rolls the marble into a trigger at <paramref name="at"/> from 1.5 m before it.</summary>
    public void RollInto(Vector3 at, float seconds = 1.5f)
    {
        Place(at - new Vector3(0, 0, 1.5f), new Vector3(0, 0, 3f));
        Game.RunSeconds(seconds);
    }

    /// <summary>Drops the marble below the death height.</summary>
    public void Fall()
    {
        Place(new Vector3(30, -7f, 0));
        Game.RunFrames(2);
    }

    public IEnumerable<string> Errors => Game.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public int SoundCount(string clip) => Game.Sounds.Count(s => s.Clip == clip);

    /// <summary>A finger down at <paramref name="at"/>, then a frame.</summary>
    public void Down(int finger, Vector2 at)
    {
        Input.Touch(finger, TouchPhase.Began, at);
        Game.RunFrame();
    }

    public void Move(int finger, Vector2 at)
    {
        Input.Touch(finger, TouchPhase.Moved, at);
        Game.RunFrame();
    }

    public void Up(int finger, Vector2 at)
    {
        Input.Touch(finger, TouchPhase.Ended, at);
        Game.RunFrame();
    }

    /// <summary>A tap (down, up) within two frames.</summary>
    public void Tap(int finger, Vector2 at)
    {
        Down(finger, at);
        Up(finger, at);
    }

    public void Dispose()
    {
        Game.Dispose();
        if (contentCopy is not null)
        {
            try
            {
                Directory.Delete(contentCopy, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
