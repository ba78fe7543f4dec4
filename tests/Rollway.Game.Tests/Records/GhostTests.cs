using System.Numerics;
using System.Text.RegularExpressions;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Core;
using Rollway.Game.Modes;
using Rollway.Game.Records;
using Rollway.Platform;
using Rollway.Tests.Support;

namespace Rollway.Game.Tests.Records;

/// <summary>The ghost of a level's best run: beside the ball where the best run was, and nothing more.</summary>
public sealed partial class GhostTests
{
    /// <summary>
    /// With a best run kept, the next run of the level has a translucent ghost in the ball's look, in the hidden scene.
    /// Played with the same input as the best, the ball and its ghost roll together all the way; the ghost goes two
    /// seconds after its run's end.
    /// </summary>
    [Fact]
    public void The_ghost_rolls_where_the_best_run_rolled()
    {
        using var data = new TempDir();
        var best = Runs.KitPush(0.6f, data.Path);
        Assert.True(best.NewBest);

        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path, Seed = 1 });
        var records = RunRecords.Of(game.Runtime);
        game.LoadScene("KitTestScene");
        Assert.True(records.GhostShown);
        var ghost = records.GhostObject!;
        Assert.Same(game.Runtime.HiddenScene, ghost.Scene);
        Assert.Equal(["Transform", "MeshRenderer"], ghost.GetComponents<Component>().Select(c => c.GetType().Name));
        var look = ghost.GetComponent<MeshRenderer>()!;
        var marble = game.FindObjectOfType<ZephPlayer>()!.Object.GetComponentInChildren<MeshRenderer>()!;
        Assert.Equal(marble.Mesh, look.Mesh);
        Assert.True(look.SharedMaterial.Transparent);
        Assert.InRange(look.SharedMaterial.Colour.A, 0.2f, 0.6f);
        Assert.False(look.CastShadows);

        float worst = 0;
        double sum = 0;
        int n = 0;
        void Apart(HeadlessGame g)
        {
            float d = Vector3.Distance(ghost.Transform.Position, marble.Transform.Position);
            worst = MathF.Max(worst, d);
            sum += d;
            n++;
        }
        Runs.Push(game, 0.6f, Apart);
        var run = Runs.Until(game, 60, Apart);
        Assert.Equal(best.Frames, run.Frames);
        // Poses 20 a second, in between on a straight line: a bounce between two of them is cut short by a little.
        Assert.InRange(worst, 0, 0.25f);
        Assert.InRange(sum / n, 0, 0.02);
        Assert.True(records.GhostShown);
        game.RunSeconds(2.1f);
        Assert.False(records.GhostShown);
        Assert.False(ghost.ActiveSelf);
    }

    /// <summary>
    /// In a real level of each mode the best run's ghost rolls beside the ball: in the hidden scene, in the ball's mesh,
    /// translucent, with nothing but its renderer. The route bot's run is kept as the level's best (a bot's run is never
    /// offered, so the test offers it as the records offer a player's) and the bot races it: ball and ghost together
    /// from the first frame to the finish.
    /// </summary>
    [Theory]
    [InlineData("Level01")]
    [InlineData("KitLevel1")]
    public void The_ghost_rolls_beside_the_ball_in_a_level_of_each_mode(string level)
    {
        using var data = new TempDir();
        var best = KeepBotRun(level, data.Path);

        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path, Seed = 1 });
        GameModes.AttachBotOnEveryLoad(game.Runtime);
        var records = RunRecords.Of(game.Runtime);
        game.LoadScene(level);
        Assert.True(records.GhostShown, $"{level}: no ghost");
        var ghost = records.GhostObject!;
        Assert.Same(game.Runtime.HiddenScene, ghost.Scene);
        Assert.Equal(["Transform", "MeshRenderer"], ghost.GetComponents<Component>().Select(c => c.GetType().Name));
        var look = ghost.GetComponent<MeshRenderer>()!;
        var ball = RunRecords.BallTransform(GameModes.Of(game.Runtime).Active.Player)!;
        Assert.Equal(ball.Object.GetComponent<MeshRenderer>()!.Mesh, look.Mesh);
        Assert.True(look.SharedMaterial.Transparent);
        Assert.InRange(look.SharedMaterial.Colour.A, 0.2f, 0.6f);

        float worst = 0;
        void Apart(HeadlessGame g) => worst = MathF.Max(worst, Vector3.Distance(ghost.Transform.Position, ball.Position));
        var run = Runs.Until(game, 180, Apart);
        Assert.Equal((RunOutcome.Won, best.Frames), (run.Outcome, run.Frames));
        Assert.True(ghost.ActiveSelf);
        Assert.InRange(worst, 0, 0.25f);
    }

    /// <summary>The route bot's run of <paramref name="level"/>, kept in the data folder as the level's best run.</summary>
    private static RunResult KeepBotRun(string level, string data)
    {
        var best = Runs.Bot(level, data);
        Assert.Equal(RunOutcome.Won, best.Outcome);
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data, Seed = 1 });
        Assert.True(RunRecords.Of(game.Runtime).Store.Offer(best.Replay!).NewBest);
        return best;
    }

    /// <summary>The stored option "GhostRun" 0 switches the ghost off for the levels loaded after; 1 back on.</summary>
    [Fact]
    public void The_ghost_can_be_switched_off()
    {
        using var data = new TempDir();
        Runs.KitPush(1f, data.Path);
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path, Seed = 1 });
        var records = RunRecords.Of(game.Runtime);
        records.GhostEnabled = false;
        Assert.Equal(0, game.Settings.GetInt(RunRecords.GhostSetting));
        game.LoadScene("KitTestScene");
        Assert.False(records.GhostShown);
        records.GhostEnabled = true;
        game.LoadScene("KitTestScene");
        Assert.True(records.GhostShown);
    }

    /// <summary>
    /// The same run played with and without a ghost beside it — on the kit course a ghost crossing the marble's course
    /// all along, in a ball-run level a ghost inside the ball from start to finish: the bodies end every half second in
    /// the same state, the ball meets the same colliders and triggers in the same frames, the same sounds play, the same
    /// analytics go out, the same log lines are written, the same checkpoints are passed, and no find, body or collider
    /// count sees the ghost.
    /// </summary>
    [Theory]
    [InlineData("KitTestScene")]
    [InlineData("Level01")]
    public void The_ghost_never_touches_the_players_world(string level)
    {
        var without = Watch(level, withGhost: false);
        var with = Watch(level, withGhost: true);
        Assert.False(without.Ghost);
        Assert.True(with.Ghost);
        Assert.Equal(without.States, with.States);
        Assert.NotEmpty(without.Contacts);
        Assert.Equal(without.Contacts, with.Contacts);
        Assert.Equal(without.Sounds, with.Sounds);
        Assert.Equal(without.Analytics, with.Analytics);
        Assert.Equal(without.Log, with.Log);
        Assert.Equal(without.Milestones, with.Milestones);
        Assert.Equal(without.Counts, with.Counts);
    }

    private sealed record Watched(bool Ghost, List<ulong> States, List<string> Contacts, List<string> Sounds, List<string> Analytics, List<string> Log, int Milestones,
        (int, int, int, int) Counts);

    /// <summary>
    /// One run of <paramref name="level"/> watched: the kit course pushed by a finger (its ghost pushed less), a ball-run
    /// level by its route bot (its ghost the same bot's run).
    /// </summary>
    private static Watched Watch(string level, bool withGhost)
    {
        bool kit = level == "KitTestScene";
        using var data = new TempDir();
        // Both data folders see the same games before (the analytics session follows them); one keeps the best run.
        if (kit)
        {
            Runs.KitPush(0.6f, data.Path);
        }
        else
        {
            KeepBotRun(level, data.Path);
        }
        if (!withGhost)
        {
            Directory.Delete(Path.Combine(data.Path, RecordsStore.FolderName), recursive: true);
        }
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path, Seed = 1 });
        if (!kit)
        {
            GameModes.AttachBotOnEveryLoad(game.Runtime);
        }
        int lineStart = game.LogLines.Count;
        game.LoadScene(level);
        bool ghost = RunRecords.Of(game.Runtime).GhostShown;
        var probe = GameModes.Of(game.Runtime).Active.Player!.AddComponent<ContactProbe>();
        var states = new List<ulong>();
        var counts = (game.FindObjectsOfType<MeshRenderer>(true).Length, game.Runtime.Physics.BodyCount, game.FindObjectsOfType<Collider>(true).Length,
            game.ActiveScene.RootObjects.Count + game.Runtime.KeptScene.RootObjects.Count);
        void Every(HeadlessGame g)
        {
            if (g.Time.Frame % 30 == 0)
            {
                states.Add(g.Runtime.StateHash());
            }
        }
        if (kit)
        {
            Runs.Push(game, 0.8f, Every);
        }
        Runs.Until(game, 120, Every);
        return new Watched(ghost, states, probe.Seen,
            [.. game.Sounds.Select(s => $"{s.Source} {s.Clip} {s.Volume}")],
            // Each game has a session of its own: the events are compared without it.
            [.. game.Analytics.Events.Select(e => Session().Replace(e.ToString(), ""))],
            [.. game.LogLines.Skip(lineStart).Where(l => !l.Message.StartsWith("records:", StringComparison.Ordinal)).Select(l => $"{l.Level} {l.Message}")],
            GameModes.Of(game.Runtime).Active.Milestones, counts);
    }

    [GeneratedRegex("\"session\":\"[0-9a-f]+\",?")]
    private static partial Regex Session();

    /// <summary>Every collider and trigger the ball meets and leaves, by frame and name.</summary>
    private sealed class ContactProbe : Script
    {
        public readonly List<string> Seen = [];

        protected override void OnCollisionEnter(Collision collision) => Note("touches", collision.Collider);

        protected override void OnCollisionExit(Collision collision) => Note("leaves", collision.Collider);

        protected override void OnTriggerEnter(Collider other) => Note("enters", other);

        protected override void OnTriggerExit(Collider other) => Note("exits", other);

        private void Note(string what, Collider? other) => Seen.Add($"{Time.Frame} {what} {other?.Object.Name}");
    }
}
