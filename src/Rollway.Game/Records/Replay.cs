using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;

namespace Rollway.Game.Records;

/// <summary>How a recorded level run ended.</summary>
public enum RunOutcome : byte
{
    /// <summary>The player left the level (another scene was loaded) or the game ended.</summary>
    Quit = 0,
    Won = 1,
    Failed = 2,
}

/// <summary>
/// A recorded level run: what it was played with (game version, level fingerprint, mode, the way the level began, the
/// engine's start state with the seed), how it ended (outcome, frames, level time, the end state hash, when), what the
/// player did frame by frame (the input track) and where the ball went (the ghost's poses). Replaying the input in a
/// fresh game re-simulates the run, which must end the same way at the same frame in the same state.
/// </summary>
public sealed class Replay
{
    public required string GameVersion { get; init; }

    public required string Scene { get; init; }

    public required LevelFingerprint Level { get; init; }

    /// <summary>The mode's name ("ball-run", "kit").</summary>
    public required string Mode { get; init; }

    /// <summary>How the mode began the level (<see cref="Modes.IGameMode.RunStart"/>).</summary>
    public required string ModeStart { get; init; }

    /// <summary>The frame (1 for the first) from which the mode's bot drove, or −1 when the player did throughout.</summary>
    public int BotFromFrame { get; init; } = -1;

    public bool ByBot => BotFromFrame >= 0;

    public required RunOutcome Outcome { get; init; }

    /// <summary>Frames of the run, the last the one it ended in.</summary>
    public required int Frames { get; init; }

    /// <summary>The level's time at the end, pause left out: for a won run, its finish time.</summary>
    public required double Seconds { get; init; }

    /// <summary><see cref="GameRuntime.StateHash"/> at the end of the last frame.</summary>
    public required ulong EndState { get; init; }

    /// <summary>When the run ended, by the game's wall clock (UTC).</summary>
    public required DateTime RecordedAt { get; init; }

    public required RunStart Start { get; init; }

    /// <summary>The input track (<see cref="InputTrackWriter"/>), from <see cref="RunStart.Baseline"/>.</summary>
    public required byte[] Input { get; init; }

    /// <summary>How many ball poses <see cref="Ghost"/> holds.</summary>
    public int GhostPoses { get; init; }

    /// <summary>The ball's poses (<see cref="GhostTrackWriter"/>), empty when none were taken.</summary>
    public byte[] Ghost { get; init; } = [];

    public int Seed => Start.Seed;

    /// <summary>Decodes the whole input track once, so a damaged or short one is refused before anything plays it.</summary>
    internal string? CheckInput()
    {
        var reader = new InputTrackReader(Input, Start.Baseline());
        try
        {
            while (reader.Next())
            {
                if (reader.FrameNumber > Frames)
                {
                    return $"its input goes on past the {Frames} frames it claims";
                }
            }
        }
        catch (InvalidDataException e)
        {
            return $"its input is damaged ({e.Message})";
        }
        return reader.FrameNumber == Frames ? null : $"its input holds {reader.FrameNumber} frames, not the {Frames} it claims";
    }
}

/// <summary>
/// A replay file: "RWREPLAY", the format version, the length and a checksum of what follows, then the replay. The
/// layout is in docs/REPLAYS.md. Reading refuses a file that is too large, cut short, damaged or of another format
/// with one line that says which.
/// </summary>
public static class ReplayFile
{
    public const int FormatVersion = 1;

    /// <summary>No replay is larger (hours of desktop play are a few MB); a larger file is refused unread.</summary>
    public const long MaxBytes = 16 * 1024 * 1024;

    public const string Extension = ".replay";

    private static ReadOnlySpan<byte> Magic => "RWREPLAY"u8;

    private const int HeaderBytes = 8 + 2 + 4 + 8;

    public static byte[] Encode(Replay r)
    {
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(r.GameVersion);
            w.Write(r.Scene);
            w.Write(r.Level.Scene);
            w.Write(r.Level.Physics);
            w.Write(r.Level.Controls);
            w.Write(r.Level.Route);
            w.Write(r.Mode);
            w.Write(r.ModeStart);
            w.Write(r.BotFromFrame);
            w.Write((byte)r.Outcome);
            w.Write(r.Frames);
            w.Write(r.Seconds);
            w.Write(r.EndState);
            w.Write(r.RecordedAt.Ticks);
            r.Start.Write(w);
            Packed(w, r.Input);
            w.Write(r.GhostPoses);
            Packed(w, r.Ghost);
        }
        var body = payload.GetBuffer().AsSpan(0, (int)payload.Length);
        var file = new byte[HeaderBytes + body.Length];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(8), FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), (uint)body.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(14), Checksum(body));
        body.CopyTo(file.AsSpan(HeaderBytes));
        return file;
    }

    /// <summary>Reads a replay file; null with the one-line reason when it cannot be one.</summary>
    public static Replay? Read(string path, out string problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = "no such file";
                return null;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"{info.Length} bytes, larger than a replay can be ({MaxBytes / (1024 * 1024)} MB)";
                return null;
            }
            return Decode(File.ReadAllBytes(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Decodes a replay; null with the one-line reason when the bytes are not a whole, sound one.</summary>
    public static Replay? Decode(ReadOnlySpan<byte> file, out string problem)
    {
        problem = "";
        if (file.Length > MaxBytes)
        {
            problem = $"{file.Length} bytes, larger than a replay can be ({MaxBytes / (1024 * 1024)} MB)";
            return null;
        }
        if (file.Length < Magic.Length || !file[..Magic.Length].SequenceEqual(Magic))
        {
            problem = file.Length == 0 ? "the file is empty" : "not a Rollway replay (it does not start with RWREPLAY)";
            return null;
        }
        if (file.Length < HeaderBytes)
        {
            problem = $"cut short: {file.Length} bytes, less than a replay's {HeaderBytes}-byte header";
            return null;
        }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(file[8..]);
        if (version != FormatVersion)
        {
            problem = $"replay format {version}; this game reads format {FormatVersion}";
            return null;
        }
        long length = BinaryPrimitives.ReadUInt32LittleEndian(file[10..]);
        long have = file.Length - HeaderBytes;
        if (length > have)
        {
            problem = $"cut short: {file.Length} bytes of the {HeaderBytes + length} it should have";
            return null;
        }
        if (length < have)
        {
            problem = $"damaged: {have - length} bytes after the replay's end";
            return null;
        }
        var body = file[HeaderBytes..];
        if (Checksum(body) != BinaryPrimitives.ReadUInt64LittleEndian(file[14..]))
        {
            problem = "damaged: its checksum does not match its contents";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(body.ToArray(), writable: false), Encoding.UTF8);
            var replay = new Replay
            {
                GameVersion = Text(r, "game version"),
                Scene = Text(r, "scene"),
                Level = new LevelFingerprint(r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64(), r.ReadUInt64()),
                Mode = Text(r, "mode"),
                ModeStart = Text(r, "mode start"),
                BotFromFrame = r.ReadInt32(),
                Outcome = Outcome(r.ReadByte()),
                Frames = r.ReadInt32(),
                Seconds = r.ReadDouble(),
                EndState = r.ReadUInt64(),
                RecordedAt = Date(r.ReadInt64()),
                Start = RunStart.Read(r),
                Input = Unpacked(r, "input"),
                GhostPoses = r.ReadInt32(),
                Ghost = Unpacked(r, "ghost"),
            };
            if (r.BaseStream.Position != r.BaseStream.Length)
            {
                problem = "damaged: it holds more than a replay";
                return null;
            }
            if (replay.Frames < 1 || replay.BotFromFrame < -1 || replay.BotFromFrame > replay.Frames || !double.IsFinite(replay.Seconds) || replay.Seconds < 0
                || replay.GhostPoses < 0)
            {
                problem = "damaged: its frame count, bot frame or time is out of range";
                return null;
            }
            if (replay.CheckInput() is { } bad)
            {
                problem = $"damaged: {bad}";
                return null;
            }
            return replay;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IOException)
        {
            problem = $"damaged: {(e is EndOfStreamException ? "it ends inside its contents" : e.Message)}";
            return null;
        }
    }

    private static string Text(BinaryReader r, string what)
    {
        string s = r.ReadString();
        return s.Length <= 256 ? s : throw new InvalidDataException($"its {what} is {s.Length} characters long");
    }

    /// <summary>The most a section unpacks to (hours of play are a few MB).</summary>
    private const int MaxSectionBytes = 64 * 1024 * 1024;

    /// <summary>A section as its length, its packed length and the bytes packed (Brotli; the coded frames shrink about threefold).</summary>
    private static void Packed(BinaryWriter w, byte[] section)
    {
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(section.Length)];
        if (!BrotliEncoder.TryCompress(section, packed, out int written, quality: 9, window: 22))
        {
            throw new InvalidOperationException("a replay section did not pack");
        }
        w.Write(section.Length);
        w.Write(written);
        w.Write(packed, 0, written);
    }

    private static byte[] Unpacked(BinaryReader r, string what)
    {
        int n = r.ReadInt32();
        int packedLength = r.ReadInt32();
        if (n is < 0 or > MaxSectionBytes || packedLength < 0 || packedLength > r.BaseStream.Length - r.BaseStream.Position)
        {
            throw new InvalidDataException($"its {what} claims {n} bytes in {packedLength}");
        }
        var packed = r.ReadBytes(packedLength);
        var section = new byte[n];
        if (!BrotliDecoder.TryDecompress(packed, section, out int written) || written != n)
        {
            throw new InvalidDataException($"its {what} does not unpack to its {n} bytes");
        }
        return section;
    }

    private static RunOutcome Outcome(byte b) =>
        Enum.IsDefined((RunOutcome)b) ? (RunOutcome)b : throw new InvalidDataException($"outcome {b} is none a run can have");

    private static DateTime Date(long ticks) =>
        ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks, DateTimeKind.Utc) : throw new InvalidDataException("its date is out of range");

    private static ulong Checksum(ReadOnlySpan<byte> body) => BinaryPrimitives.ReadUInt64LittleEndian(SHA256.HashData(body));
}
