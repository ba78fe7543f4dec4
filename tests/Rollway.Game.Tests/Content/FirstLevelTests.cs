using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.Content;

/// <summary>
/// The first level is where a new player learns the controls, so it must forgive a clumsy hand: the route bot with
/// its thumb wandering a whole axis unit off the line (a new mistake every second) still wins it, whatever the seed.
/// </summary>
public sealed class FirstLevelTests
{
    private const float Clumsy = 1f;

    public static TheoryData<int> Seeds() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_clumsy_player_wins_level_1(int seed)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene("Level01");
        var bot = RouteBot.Attach(game.Runtime)!;
        bot.steerNoise = Clumsy;
        bot.noiseSeed = seed;
        bool ended = game.RunUntil(() => UIManager.isGameWin || UIManager.isGameFailed, 120f);
        var ball = game.FindWithTag("Player")!.Transform.Position;
        Assert.True(ended, $"seed {seed}: still rolling after 120 s, at waypoint {bot.NextWaypoint}, ball at {ball}");
        Assert.True(UIManager.isGameWin, $"seed {seed}: failed at waypoint {bot.NextWaypoint}, ball at {ball}, after {game.Time.Now:F1} s");
    }

    [Fact]
    public void The_wobble_is_off_unless_asked_for_and_repeats_with_its_seed()
    {
        var clean = Path(null, 1);
        var seeded = Path(Clumsy, 3);
        Assert.Equal(seeded, Path(Clumsy, 3));
        Assert.NotEqual(seeded, Path(Clumsy, 4));
        float strayed = clean.Zip(seeded, Vector3.Distance).Max();
        Assert.True(strayed > 0.5f, $"the clumsy run kept within {strayed:F2} m of the clean one");
    }

    /// <summary>The ball's place every half second for the first 12 s of Level01, with the bot's noise set or left alone.</summary>
    private static Vector3[] Path(float? noise, int seed)
    {
        using var game = HeadlessGame.Start();
        game.LoadScene("Level01");
        var bot = RouteBot.Attach(game.Runtime)!;
        Assert.Equal(0f, bot.steerNoise);
        if (noise is { } n)
        {
            bot.steerNoise = n;
            bot.noiseSeed = seed;
        }
        var ball = game.FindWithTag("Player")!.Transform;
        var path = new Vector3[24];
        for (int i = 0; i < path.Length; i++)
        {
            game.RunSeconds(0.5f);
            path[i] = ball.Position;
        }
        return path;
    }
}
