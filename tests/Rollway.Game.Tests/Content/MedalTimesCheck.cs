using System.Globalization;
using Rollway.Engine.Hosting;
using Rollway.Game.Records;

namespace Rollway.Game.Tests.Content;

/// <summary>
/// A level's medal times against its route bot's run, checked where the route tests have just played the level: the
/// times are in the scene, run gold &lt; silver &lt; bronze (bronze inside a level's countdown), and the bot's finish
/// earns gold, with gold no more than <see cref="Margin"/> slower than the bot.
/// </summary>
/// <remarks>
/// Gold is the bot's time plus 10 %, rounded up to the whole second; silver a quarter and bronze a half slower than
/// gold (bronze kept two seconds inside a countdown). A level whose course changes moves its bot's time: the failure
/// names the bot's time, the level's times and the times the rule gives, to copy into the scene's LevelMedals.
/// </remarks>
internal static class MedalTimesCheck
{
    /// <summary>How much slower than the route bot gold may be: a tenth of the bot's time, and a second for the rounding.</summary>
    public const double Margin = 0.10;

    public const double RoundingSeconds = 1.0;

    /// <param name="game">The game that has just played <paramref name="level"/> to its win.</param>
    /// <param name="level">The level's scene name.</param>
    /// <param name="countdown">The level's countdown at its start, or null for a level without one.</param>
    public static void BotEarnsGold(HeadlessGame game, string level, float? countdown)
    {
        var run = RunRecords.Of(game.Runtime).LastRun;
        Assert.True(run is { Outcome: RunOutcome.Won } && run.Scene == level, $"{level}: the records saw no won run (last: {run?.Scene} {run?.Outcome})");
        double bot = run!.Seconds;
        string rule = Rule(bot, countdown);
        var inFile = LevelMedals.Read(game.Runtime.Content, level, out string? problem);
        Assert.True(problem is null, $"{level}: {problem}");
        Assert.True(inFile is not null, $"{level}: no LevelMedals in its scene; the route bot took {Seconds(bot)}, so {rule}");
        var m = inFile!.Value;
        Assert.Equal(m, run.Medals);
        string times = string.Create(CultureInfo.InvariantCulture, $"the route bot took {Seconds(bot)}; the level has gold {m.Gold} s, silver {m.Silver} s, bronze {m.Bronze} s");
        Assert.True(m.Gold < m.Silver && m.Silver < m.Bronze, $"{level}: medal times out of order: {times}; {rule}");
        if (countdown is { } limit)
        {
            Assert.True(m.Bronze < limit, string.Create(CultureInfo.InvariantCulture, $"{level}: bronze must be inside the countdown of {limit} s: {times}; {rule}"));
        }
        double most = (bot * (1 + Margin)) + RoundingSeconds;
        Assert.True(m.Gold >= bot, $"{level}: the route bot does not earn gold: {times}; {rule}");
        Assert.True(m.Gold <= most, $"{level}: gold is more than 10 % + 1 s slower than the route bot ({Seconds(most)}): {times}; {rule}");
        Assert.Equal(Medal.Gold, run.Medal);
    }

    /// <summary>The medal times the rule gives for a bot's time.</summary>
    private static string Rule(double bot, float? countdown)
    {
        double gold = Math.Ceiling(bot * (1 + Margin));
        double silver = Math.Ceiling(gold * 1.25);
        double bronze = Math.Ceiling(gold * 1.5);
        if (countdown is { } limit)
        {
            bronze = Math.Min(bronze, Math.Floor(limit) - 2);
        }
        return string.Create(CultureInfo.InvariantCulture, $"set \"gold\": {gold}, \"silver\": {silver}, \"bronze\": {bronze}");
    }

    private static string Seconds(double s) => string.Create(CultureInfo.InvariantCulture, $"{s:F2} s");
}
