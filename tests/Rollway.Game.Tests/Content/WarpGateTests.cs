using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Game.Kit.Bot;
using Rollway.Game.Kit.Core;
using Rollway.Game.Kit.Objects;
using Rollway.Game.Modes;

namespace Rollway.Game.Tests.Content;

/// <summary>The finale's hub warp draws one of three trials at random; each of them leads on to the gate deck.</summary>
public sealed class WarpGateTests
{
    /// <summary>
    /// Whichever trial the hub's warp sends the marble to (the draw held to one), the route bot goes on along that
    /// trial's branch, is warped to the gate deck and clears the level with every life.
    /// </summary>
    [Theory]
    [InlineData(0, "Warp West Out")]
    [InlineData(1, "Warp North Out")]
    [InlineData(2, "Warp East Out")]
    public void Every_trial_of_the_hub_leads_on_to_the_gate(int trial, string exit)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene("KitLevel5");
        var hub = game.Find("Warp Hub")!.GetComponent<ZephTeleporter>()!;
        Assert.True(hub.randomTarget);
        Assert.Equal(3, hub.targets.Length);
        hub.randomTarget = false;
        hub.destination = trial;
        var mode = GameModes.Of(game.Runtime).Active;
        Assert.True(mode.AttachBot());
        var bot = game.FindObjectOfType<KitRouteBot>()!;
        var marble = game.FindObjectOfType<ZephPlayer>()!.Transform;
        var trialExit = game.Find(exit)!.Transform.Position;
        bool throughTrial = false;
        bool ended = game.RunUntil(() =>
        {
            var p = marble.Position;
            throughTrial |= MathF.Abs(p.X - trialExit.X) < 1.5f && MathF.Abs(p.Z - trialExit.Z) < 1.5f;
            return mode.Outcome != GameOutcome.Playing;
        }, 120f);
        Assert.True(ended, $"trial {trial}: not cleared; waypoint {bot.NextWaypoint}, marble at {marble.Position}");
        Assert.Equal(GameOutcome.Won, mode.Outcome);
        Assert.True(throughTrial, $"trial {trial}: the marble never reached {exit}");
        Assert.Equal(0, mode.LivesLost);
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
    }
}
