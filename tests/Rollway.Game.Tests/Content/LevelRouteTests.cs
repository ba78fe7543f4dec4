using Rollway.Engine.Hosting;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.Content;

/// <summary>
/// Every level is winnable: a route bot steers the ball along the level's reference route through the real controls
/// (headless, real physics) and reaches the win dialog within the level's time, fast enough for the level's gold
/// (<see cref="MedalTimesCheck"/>).
/// </summary>
public sealed class LevelRouteTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        for (int i = 1; i <= 10; i++)
        {
            data.Add($"Level{i:00}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_route_bot_wins_the_level(string level)
    {
        using var game = HeadlessGame.Start();
        if (!game.Runtime.Scenes.BuildList.Contains(level))
        {
            Assert.Fail($"{level} is not in content/build.json");
        }
        game.LoadScene(level);
        var bot = RouteBot.Attach(game.Runtime);
        Assert.NotNull(bot);
        var timer = game.FindObjectOfType<TimerScript>();
        float? countdown = timer?.timeRemaining;
        float limit = countdown + 1f ?? 180f;
        bool ended = game.RunUntil(() => UIManager.isGameWin || UIManager.isGameFailed, limit);
        var ball = game.FindWithTag("Player")!.Transform.Position;
        Assert.True(ended, $"{level}: the bot did not finish in {limit} s; it was at waypoint {bot.NextWaypoint} of {bot.Route!.Waypoints.Count}, ball at {ball}");
        Assert.True(UIManager.isGameWin, $"{level}: the bot failed at waypoint {bot.NextWaypoint} of {bot.Route!.Waypoints.Count}, ball at {ball}, after {game.Time.Now:F1} s");
        MedalTimesCheck.BotEarnsGold(game, level, countdown);
        Assert.True(game.RunUntil(() => game.Find("Win Panel") is not null, 3f));
        Assert.DoesNotContain(game.LogLines, l => l.Level == Engine.LogLevel.Error);
    }
}
