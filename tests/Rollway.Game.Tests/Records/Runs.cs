using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Game.Kit.Core;
using Rollway.Game.Modes;
using Rollway.Game.Records;

namespace Rollway.Game.Tests.Records;

/// <summary>Level runs played in fresh games until they end, for the records tests.</summary>
internal static class Runs
{
    /// <summary>Plays the scene with its mode's bot at the wheel from the load (as <c>--autoplay</c> does) until the run ends.</summary>
    public static RunResult Bot(string scene, string? dataDirectory = null, string? content = null, int seed = 1)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = dataDirectory, ContentDirectory = content, Seed = seed });
        GameModes.AttachBotOnEveryLoad(game.Runtime);
        game.LoadScene(scene);
        return Until(game, 180);
    }

    /// <summary>
    /// The kit test course played as a player would: after "GO!" a finger pushes the movement stick straight on, by
    /// <paramref name="push"/> of its reach (0.4 wins in about 21 s, 0.6 in 15 s, 1 in 11 s).
    /// </summary>
    public static RunResult KitPush(float push, string? dataDirectory = null, Action<HeadlessGame>? during = null, DateTime? clock = null, string? content = null)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = dataDirectory, Seed = 1, WallClockStart = clock, ContentDirectory = content });
        game.LoadScene("KitTestScene");
        Push(game, push, during);
        return Until(game, 60, during);
    }

    /// <summary>Waits out the kit's countdown and puts a finger on the movement stick, pushed on by <paramref name="push"/>.</summary>
    public static void Push(HeadlessGame game, float push, Action<HeadlessGame>? during = null)
    {
        for (int i = 0; i < 270; i++)
        {
            during?.Invoke(game);
            game.RunFrame();
        }
        var zone = game.FindObjectOfType<ZephPlayer>()!.leftStick!.Zone();
        game.Input.Touch(1, TouchPhase.Began, zone.Center);
        game.RunFrame();
        game.Input.Touch(1, TouchPhase.Moved, zone.Center + new Vector2(0, zone.Height * 0.5f * push));
    }

    /// <summary>Runs frames until the level run under way ends; its result.</summary>
    public static RunResult Until(HeadlessGame game, float maxSeconds, Action<HeadlessGame>? during = null)
    {
        var records = RunRecords.Of(game.Runtime);
        var before = records.LastRun;
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && records.LastRun == before; i++)
        {
            during?.Invoke(game);
            game.RunFrame();
        }
        return records.LastRun != before ? records.LastRun! : throw new InvalidOperationException($"the run on {game.ActiveScene.Name} did not end in {maxSeconds} s");
    }

    /// <summary>The replay with its input track put through <paramref name="edit"/>, frame by frame, and coded again.</summary>
    public static Replay WithInput(Replay replay, Action<int, RecordedFrame> edit)
    {
        var reader = new InputTrackReader(replay.Input, replay.Start.Baseline());
        var writer = new InputTrackWriter(replay.Start.Baseline());
        var frame = new RecordedFrame();
        while (reader.Next())
        {
            frame.CopyFrom(reader.Frame);
            edit(reader.FrameNumber, frame);
            writer.Write(frame);
        }
        return Copy(replay, input: writer.Bytes.ToArray());
    }

    /// <summary>A copy of a replay with some of its parts changed.</summary>
    public static Replay Copy(Replay r, byte[]? input = null, double? seconds = null, string? version = null, DateTime? at = null, LevelFingerprint? level = null) => new()
    {
        GameVersion = version ?? r.GameVersion,
        Scene = r.Scene,
        Level = level ?? r.Level,
        Mode = r.Mode,
        ModeStart = r.ModeStart,
        BotFromFrame = r.BotFromFrame,
        Outcome = r.Outcome,
        Frames = r.Frames,
        Seconds = seconds ?? r.Seconds,
        EndState = r.EndState,
        RecordedAt = at ?? r.RecordedAt,
        Start = r.Start,
        Input = input ?? r.Input,
        GhostPoses = r.GhostPoses,
        Ghost = r.Ghost,
    };
}
