using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests;

public sealed class WallClockTests
{
    /// <summary>Reads the wall clock as a game script does, once per frame.</summary>
    public sealed class ClockReader : Script
    {
        public readonly List<DateTime> reads = [];

        protected override void OnUpdate() => reads.Add(WallClock.UtcNow);
    }

    /// <summary>
    /// The wall clock follows game time; held, frames leave it where it stands while game time runs and
    /// <c>Advance</c> moves it by exactly what was asked; released, it follows again from there.
    /// </summary>
    [Fact]
    public void A_held_wall_clock_stands_still_while_game_time_runs()
    {
        using var game = Games.Start();
        var reader = game.CreateObject("Reader").AddComponent<ClockReader>();
        game.RunFrames(60);
        var start = reader.reads[0];
        Assert.Equal(1.0, (reader.reads[^1] - start).TotalSeconds + GameTime.FixedStep, 3);

        game.WallClock.Hold();
        Assert.True(game.WallClock.IsHeld);
        var held = game.WallClock.UtcNow;
        double gameTime = game.Time.Now;
        reader.reads.Clear();
        game.RunFrames(30);
        Assert.Equal(0.5, game.Time.Now - gameTime, 3);
        Assert.All(reader.reads, r => Assert.Equal(held, r));

        game.WallClock.Advance(TimeSpan.FromMilliseconds(250));
        game.RunFrames(10);
        Assert.Equal(held + TimeSpan.FromMilliseconds(250), reader.reads[^1]);

        game.WallClock.Release();
        game.RunFrames(60);
        Assert.Equal(1.0, (reader.reads[^1] - held - TimeSpan.FromMilliseconds(250)).TotalSeconds, 3);
    }
}
