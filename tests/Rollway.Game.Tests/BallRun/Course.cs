using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.BallRun;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.BallRun;

/// <summary>
/// A headless game on the ball-run test course, with the handles the tests use. The course runs along +z:
/// speed pad at z 6, checkpoints at z 12 and 28, a hurdle at (1, 0, 16), the win point at z 40, water below.
/// </summary>
internal sealed class Course : IDisposable
{
    public static readonly Vector3 Start = new(0, 0.55f, 0);
    public static readonly Vector3 WinPoint = new(0, 0.55f, 40);
    public static readonly Vector3 Hurdle = new(1.3f, 0.55f, 16);
    public static readonly Vector3 OverWater = new(8, -1f, 36);

    private readonly string? contentCopy;

    public Course(RuntimePlatform platform = RuntimePlatform.Desktop, string? dataDirectory = null, Action<HeadlessGame>? beforeLoad = null,
        string scene = "BallRunTestCourse", bool levelsContent = false, bool load = true)
    {
        contentCopy = levelsContent ? LevelsContent() : null;
        Game = HeadlessGame.Start(new HeadlessOptions { Platform = platform, DataDirectory = dataDirectory, ContentDirectory = contentCopy });
        beforeLoad?.Invoke(Game);
        if (load)
        {
            Game.LoadScene(scene);
        }
    }

    public HeadlessGame Game { get; }

    public UIManager Ui => Game.FindObjectOfType<UIManager>()!;

    public SceneObject Ball => Game.FindWithTag("Player")!;

    public RigidBody Body => Ball.GetComponent<RigidBody>()!;

    public GPlayerController Player => Ball.GetComponent<GPlayerController>()!;

    public GCameraController Camera => Game.FindObjectOfType<GCameraController>()!;

    public MyCheckPointsManager Store => MyCheckPointsManager.instance!;

    /// <summary>Whether the named object exists and is active in the hierarchy.</summary>
    public bool Shown(string name) => Game.Find(name) is not null;

    /// <summary>Puts the ball somewhere at rest (the next physics step sees it there).</summary>
    public void Place(Vector3 position, Vector3 velocity = default)
    {
        Ball.Transform.Position = position;
        Body.Velocity = velocity;
        Body.AngularVelocity = Vector3.Zero;
    }

    public void Win()
    {
        Place(WinPoint);
        Game.RunUntil(() => UIManager.isGameWin, 1f);
    }

    public void Fail()
    {
        Place(Hurdle);
        Game.RunUntil(() => UIManager.isGameFailed, 1f);
        Game.RunFrames(1);
    }

    public void Click(string buttonName) => Game.Click(Game.Button(buttonName));

    /// <summary>The names of the active dialog buttons.</summary>
    public string[] DialogButtons() =>
        [.. new[] { "Menu Button", "Restart Button", "Levels Button", "Next Button", "Retry Button", "Resume Button" }.Where(Shown)];

    /// <summary>
    /// A copy of the content folder whose build list is a menu and ten levels, each a copy of the test course, so
    /// rules that depend on the build index are tested without the real levels.
    /// </summary>
    private static string LevelsContent()
    {
        string source = ContentCopy.Source;
        string dir = ContentCopy.Make("rollway-content-");
        string course = File.ReadAllText(Path.Combine(source, "scenes", "BallRunTestCourse.scene.json"));
        var names = new List<string> { "Menu" };
        names.AddRange(Enumerable.Range(1, 10).Select(i => $"Level{i:00}"));
        foreach (var n in names)
        {
            File.WriteAllText(Path.Combine(dir, "scenes", $"{n}.scene.json"), course);
        }
        var build = new JsonObject { ["scenes"] = new JsonArray([.. names.Select(n => (JsonNode)n!)]) };
        File.WriteAllText(Path.Combine(dir, "build.json"), build.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return dir;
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
