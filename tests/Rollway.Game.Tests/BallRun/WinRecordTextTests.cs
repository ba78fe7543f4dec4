using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.BallRun;
using Rollway.Game.Tests.Support;
using Rollway.Tests.Support;

namespace Rollway.Game.Tests.BallRun;

/// <summary>The win dialog's records: the run's time, the medal it earned, and "New best!" only when it is one.</summary>
public sealed class WinRecordTextTests
{
    private static readonly Vector3 WinPoint = new(0, 0.55f, 40);

    /// <summary>Plays the test course of the records content, puts the ball on the win point after <paramref name="seconds"/>, and waits for the dialog.</summary>
    private static WinRecordText Win(HeadlessGame game, float seconds)
    {
        game.LoadScene("BallRunTestCourse");
        game.RunSeconds(seconds);
        var ball = game.FindWithTag("Player")!;
        ball.Transform.Position = WinPoint;
        ball.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        Assert.True(game.RunUntil(() => game.Find("Win Panel") is not null, 5f));
        game.RunFrame();
        return game.FindObjectOfType<WinRecordText>()!;
    }

    private static HeadlessGame Start(TempDir data) =>
        HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path, ContentDirectory = RecordsData.Content });

    [Theory]
    [InlineData(1f, "G", "Gold medal", "")]
    [InlineData(45f, "B", "Bronze medal", "")]
    [InlineData(55f, "", "", "No medal: bronze is 50.00 s")]
    public void The_dialog_shows_the_time_and_the_medal_earned(float seconds, string letter, string medal, string note)
    {
        using var data = new TempDir();
        using var game = Start(data);
        var text = Win(game, seconds);
        var run = text.Run!;
        Assert.InRange(run.Seconds, seconds, seconds + 0.2);
        Assert.Equal("Time " + Rollway.Game.Records.RecordLook.Time(run.Seconds), text.time!.Value);
        Assert.Equal(letter.Length > 0, text.badge!.ActiveInHierarchy);
        Assert.Equal((letter, medal, note), (text.letter!.Value, text.medalName!.Value, text.medalNote!.Value));
        Assert.Equal(WinRecordText.NewBestText, text.best!.Value);
    }

    /// <summary>The first win is a new best; a slower one is not (the best it missed shows); a faster one is, with the old time.</summary>
    [Fact]
    public void New_best_shows_only_when_the_run_is_one()
    {
        using var data = new TempDir();
        using var game = Start(data);
        var first = Win(game, 2f);
        Assert.True(first.Run!.NewBest);
        string firstTime = Rollway.Game.Records.RecordLook.Time(first.Run.Seconds);

        var slower = Win(game, 4f);
        Assert.False(slower.Run!.NewBest);
        Assert.Equal("Best " + firstTime, slower.best!.Value);
        Assert.DoesNotContain("New best", slower.best.Value, StringComparison.Ordinal);

        var faster = Win(game, 1f);
        Assert.True(faster.Run!.NewBest);
        Assert.Equal($"{WinRecordText.NewBestText}  (was {firstTime})", faster.best!.Value);
    }
}
