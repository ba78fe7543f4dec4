using Rollway.Engine.Hosting;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.Content;

/// <summary>
/// No level is a wall: the route bot with a slightly unsteady thumb (half an axis unit of wander) wins every level
/// for most seeds. A level that a careful player still wins but this hand keeps losing (a narrow rail-less run, a
/// plank that falls before a slow ball is off it) stands out of the difficulty curve. Level 1 is held to a far
/// clumsier hand in <see cref="FirstLevelTests"/>.
/// </summary>
public sealed class UnsteadyHandTests
{
    private const float Unsteady = 0.5f;
    private const int Seeds = 10;
    private const int MustWin = 8;

    [Theory]
    [MemberData(nameof(LevelRouteTests.Levels), MemberType = typeof(LevelRouteTests))]
    public void An_unsteady_hand_wins_the_level_for_most_seeds(string level)
    {
        int wins = 0;
        var lost = new List<string>();
        for (int seed = 1; seed <= Seeds; seed++)
        {
            using var game = HeadlessGame.Start();
            game.LoadScene(level);
            var bot = RouteBot.Attach(game.Runtime)!;
            bot.steerNoise = Unsteady;
            bot.noiseSeed = seed;
            var timer = game.FindObjectOfType<TimerScript>();
            float limit = timer is null ? 200f : timer.timeRemaining + 1f;
            game.RunUntil(() => UIManager.isGameWin || UIManager.isGameFailed, limit);
            if (UIManager.isGameWin)
            {
                wins++;
            }
            else
            {
                var ball = game.FindWithTag("Player")!.Transform.Position;
                lost.Add($"seed {seed} at waypoint {bot.NextWaypoint} ({ball.X:F0}, {ball.Z:F0}) after {game.Time.Now:F0} s");
            }
        }
        Assert.True(wins >= MustWin, $"{level}: won {wins} of {Seeds}; lost {string.Join("; ", lost)}");
    }
}
