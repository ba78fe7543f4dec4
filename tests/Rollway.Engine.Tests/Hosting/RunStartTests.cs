using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Hosting;

/// <summary>What a scene's run starts from, noted as it loads in one game and put back in a fresh one.</summary>
public sealed class RunStartTests
{
    /// <summary>
    /// A fresh game given the start a game noted after a while of play goes on exactly as that one does: the clock and
    /// frame, the random numbers, a key held across the load (still held, no new press, its axis smoothing carried on),
    /// the physics backlog, the stored settings, the screen.
    /// </summary>
    [Fact]
    public void A_fresh_game_given_the_start_goes_on_as_the_first()
    {
        RunStart? noted = null;
        (float Axis, bool Down, bool Held, double Now, long Frame, int Random, double Backlog) first;
        using (var a = Games.Start())
        {
            a.LoadScene("First");
            a.Runtime.Screen.SetSize(1000, 600);
            a.Settings.SetInt("Volume", 7);
            a.Input.HoldKey(Key.D);
            a.RunFrames(7);
            a.Runtime.RunFrame(0.005f);
            a.Runtime.Random.Next();
            a.Runtime.Scenes.SceneStarting += _ => noted = RunStart.Capture(a.Runtime);
            a.LoadScene("Second");
            a.RunFrame();
            first = Read(a);
        }
        Assert.NotNull(noted);
        Assert.Equal(7, noted.Settings["Volume"]);
        Assert.Equal((1000, 600), (noted.ScreenWidth, noted.ScreenHeight));

        // Through the bytes, as a replay file carries it.
        using var stream = new MemoryStream();
        noted.Write(new BinaryWriter(stream));
        stream.Position = 0;
        var read = RunStart.Read(new BinaryReader(stream));

        using var b = HeadlessGame.Start(new HeadlessOptions { ContentDirectory = Games.ContentDirectory, ScreenWidth = read.ScreenWidth, ScreenHeight = read.ScreenHeight });
        b.Runtime.Scenes.SceneStarting += _ => read.ApplyTo(b.Runtime);
        b.LoadScene("Second");
        b.Input.HoldKey(Key.D);
        b.RunFrame();
        var second = Read(b);
        Assert.Equal(first, second);
        Assert.False(second.Down);
        Assert.True(second.Held);
    }

    /// <summary>A start written for other bindings, or damaged, is refused as bad data.</summary>
    [Fact]
    public void A_damaged_start_is_refused()
    {
        RunStart noted;
        using (var a = Games.Start())
        {
            a.LoadScene("First");
            noted = RunStart.Capture(a.Runtime);
        }
        var cut = new RunStart { InputCarry = noted.InputCarry[..(noted.InputCarry.Length / 2)], RandomState = noted.RandomState };
        var badRandom = new RunStart { InputCarry = noted.InputCarry, RandomState = new int[GameRandom.StateLength - 1] };
        using var b = Games.Start();
        Assert.Throws<InvalidDataException>(() => cut.ApplyTo(b.Runtime));
        Assert.Throws<InvalidDataException>(() => badRandom.ApplyTo(b.Runtime));
    }

    private static (float Axis, bool Down, bool Held, double Now, long Frame, int Random, double Backlog) Read(HeadlessGame g) =>
        (g.Runtime.Input.GetAxis("Horizontal"), g.Runtime.Input.GetKeyDown(Key.D), g.Runtime.Input.GetKey(Key.D), g.Time.NowPrecise, g.Time.Frame,
            g.Runtime.Random.Next(), g.Runtime.PhysicsBacklog);
}
