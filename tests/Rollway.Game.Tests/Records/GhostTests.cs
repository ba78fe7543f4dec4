using System.Numerics;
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
public sealed class GhostTests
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
    /// The same run played with and without a ghost beside it (the ghost's run crossing the ball's course all along): the
    /// bodies end every second in the same state, the same sounds play, the same analytics go out, the same log lines
    /// are written, the same checkpoints are passed (triggers), and no find, body or collider count sees the ghost.
    /// </summary>
    [Fact]
    public void The_ghost_never_touches_the_players_world()
    {
        var without = Watch(withGhost: false);
        var with = Watch(withGhost: true);
        Assert.False(without.Ghost);
        Assert.True(with.Ghost);
        Assert.Equal(without.States, with.States);
        Assert.Equal(without.Sounds, with.Sounds);
        Assert.Equal(without.Analytics, with.Analytics);
        Assert.Equal(without.Log, with.Log);
        Assert.Equal(without.Milestones, with.Milestones);
        Assert.Equal(without.Counts, with.Counts);
    }

    private sealed record Watched(bool Ghost, List<ulong> States, List<string> Sounds, List<string> Analytics, List<string> Log, int Milestones, (int, int, int, int) Counts);

    private static Watched Watch(bool withGhost)
    {
        using var data = new TempDir();
        if (withGhost)
        {
            Runs.KitPush(0.6f, data.Path);
        }
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path, Seed = 1 });
        int lineStart = game.LogLines.Count;
        game.LoadScene("KitTestScene");
        bool ghost = RunRecords.Of(game.Runtime).GhostShown;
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
        Runs.Push(game, 0.8f, Every);
        Runs.Until(game, 60, Every);
        return new Watched(ghost, states,
            [.. game.Sounds.Select(s => $"{s.Source} {s.Clip} {s.Volume}")],
            [.. game.Analytics.Events.Select(e => e.ToString())],
            [.. game.LogLines.Skip(lineStart).Where(l => !l.Message.StartsWith("records:", StringComparison.Ordinal)).Select(l => $"{l.Level} {l.Message}")],
            GameModes.Of(game.Runtime).Active.Milestones, counts);
    }
}
