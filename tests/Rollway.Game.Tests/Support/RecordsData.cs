using System.Text.Json.Nodes;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Scenes;
using Rollway.Engine.Storage;
using Rollway.Game.Records;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// Records as the screens read them: a content copy whose levels (and the ball-run test course) carry medal times of
/// the tests' own (gold 30 s, silver 40 s, bronze 50 s, whatever the real levels hold), and best times written into a
/// data folder's records/ as the records keep them.
/// </summary>
internal static class RecordsData
{
    public static readonly MedalTimes Medals = new(30, 40, 50);

    private static readonly Lazy<string> Folder = new(Make);

    /// <summary>The content copy (made once per test run).</summary>
    public static string Content => Folder.Value;

    /// <summary>
    /// Writes <paramref name="scene"/>'s best: a won run of <paramref name="seconds"/>, set at <paramref name="at"/>, of
    /// the level as the content copy holds it (one frame of input from <paramref name="game"/>'s start).
    /// </summary>
    public static string Write(HeadlessGame game, string scene, double seconds, DateTime at)
    {
        var start = RunStart.Capture(game.Runtime);
        var track = new InputTrackWriter(start.Baseline());
        track.Write(start.Baseline());
        var run = new Replay
        {
            GameVersion = GameVersion.Current,
            Scene = scene,
            Level = LevelFingerprint.Of(game.Runtime.Content, scene).WithoutRoute(),
            Mode = "ball-run",
            ModeStart = "",
            Outcome = RunOutcome.Won,
            Frames = 1,
            Seconds = seconds,
            EndState = 1,
            RecordedAt = at,
            Start = start,
            Input = track.Bytes.ToArray(),
        };
        string path = RunRecords.Of(game.Runtime).Store.PathOf(scene);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        StoredSettings.WriteAtomically(path, ReplayFile.Encode(run));
        return path;
    }

    /// <summary>Writes a record file that is no replay (a damaged disk, a half-copied folder).</summary>
    public static void WriteDamaged(HeadlessGame game, string scene)
    {
        string path = RunRecords.Of(game.Runtime).Store.PathOf(scene);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [.. "RWREPLAY"u8, 1, 0, 9, 9, 9]);
    }

    private static string Make()
    {
        string dir = ContentCopy.Make("rollway-records-content-");
        var content = ContentLibrary.Open(dir);
        foreach (var scene in content.BuildList.Names.Where(n => n.StartsWith("Level", StringComparison.Ordinal) || n.StartsWith("KitLevel", StringComparison.Ordinal) || n == "BallRunTestCourse"))
        {
            string file = Path.Combine(dir, "scenes", scene + ".scene.json");
            var root = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            // First in the file, so it is the one the screens read whatever medal times the level has of its own.
            root["objects"]!.AsArray().Insert(0, JsonNode.Parse($$"""
                { "name": "Test Medals", "components": [ { "type": "LevelMedals", "gold": {{Medals.Gold}}, "silver": {{Medals.Silver}}, "bronze": {{Medals.Bronze}} } ] }
                """));
            File.WriteAllText(file, root.ToJsonString());
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return dir;
    }
}
