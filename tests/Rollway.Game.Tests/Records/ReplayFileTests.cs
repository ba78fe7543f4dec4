/*
 * Builds replay bytes, ghost tracks and scene files, some of them deliberately spoiled, and checks
 * what the readers make of each. One encoded win serves both replay tests: the refusal test
 * damages a copy and reads it from disk, the round-trip test decodes it in memory. The ghost and
 * medal tests share nothing with them and work on seeded random poses and a copied content folder.
 */
using System.Numerics;
using Rollway.Engine.Scenes;
using Rollway.Game.Records;
using Rollway.Tests.Support;

namespace Rollway.Game.Tests.Records;

/// <summary>Replay files as the game reads them: a sound one whole, anything else refused with one line and left as it is.</summary>
public sealed class ReplayFileTests
{
    /// <summary>
    /// The run is played and encoded once, on first use, and the same array serves both tests, so a
    /// test must copy it before changing a byte.
    /// </summary>
    private static readonly Lazy<byte[]> Sound = new(() => ReplayFile.Encode(Runs.KitPush(1f).Replay!));

    /// <summary>
    /// The first word picks the damage in the test below, the second is text the problem must
    /// contain. A word with no branch there leaves the bytes sound, and the test fails.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "the file is empty" },
        { "not a replay", "not a Rollway replay (it does not start with RWREPLAY)" },
        { "header cut", "cut short: 12 bytes, less than a replay's 22-byte header" },
        { "truncated", "cut short: " },
        { "one byte flipped", "damaged: its checksum does not match its contents" },
        { "bytes after it", "damaged: 5 bytes after the replay's end" },
        { "other format", "replay format 7; this game reads format 1" },
        { "huge", "bytes, larger than a replay can be (16 MB)" },
    };

    /// <summary>A damaged, truncated, foreign or huge file is refused with one line that says which; the file and its folder stay as they were.</summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_truncated_or_huge_file_is_refused_with_one_line(string damage, string line)
    {
        using var dir = new TempDir();
        string path = dir.File("run.replay");
        var bytes = Sound.Value.ToArray();
        switch (damage)
        {
            case "empty":
                bytes = [];
                break;
            case "not a replay":
                bytes = "{\"this\": \"is JSON\"}"u8.ToArray();
                break;
            case "header cut":
                bytes = bytes[..12];
                break;
            case "truncated":
                bytes = bytes[..(bytes.Length - 100)];
                break;
            case "one byte flipped":
                // Flipping one bit is sure to change the byte and keeps the length, so the
                // checksum has to catch it.
                bytes[bytes.Length / 2] ^= 0x10;
                break;
            case "bytes after it":
                bytes = [.. bytes, 1, 2, 3, 4, 5];
                break;
            case "other format":
                // Index 8 follows the eight letters of RWREPLAY. Nothing else is altered to match,
                // yet the problem must name the format.
                bytes[8] = 7;
                break;
        }
        if (damage == "huge")
        {
            using var fs = new FileStream(path, FileMode.Create);
            // One byte over the limit, set by length alone; the stream closes with this block,
            // before the file is read.
            fs.SetLength(ReplayFile.MaxBytes + 1);
        }
        else
        {
            File.WriteAllBytes(path, bytes);
        }
        var stamp = File.GetLastWriteTimeUtc(path);
        long length = new FileInfo(path).Length;

        Assert.Null(ReplayFile.Read(path, out string problem));
        Assert.Contains(line, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
        Assert.Equal((stamp, length), (File.GetLastWriteTimeUtc(path), new FileInfo(path).Length));
        Assert.Equal([path], Directory.GetFiles(dir.Path));
    }

    /// <summary>A sound file decodes to the run it holds, header and all.</summary>
    [Fact]
    public void A_sound_file_reads_back_whole()
    {
        var replay = ReplayFile.Decode(Sound.Value, out string problem);
        Assert.True(replay is not null, problem);
        Assert.Equal(("KitTestScene", "kit", RunOutcome.Won, GameVersion.Current), (replay.Scene, replay.Mode, replay.Outcome, replay.GameVersion));
        // Encoding again must give the same bytes, which also covers what is not compared by name.
        Assert.Equal(Sound.Value, ReplayFile.Encode(replay));
        Assert.Equal(LevelFingerprint.Of(ContentLibrary.Open(null), "KitTestScene").WithoutRoute(), replay.Level);
    }

    /// <summary>A ball's rotation comes back within a fraction of a degree from its four bytes, whichever part is largest.</summary>
    [Fact]
    public void Ghost_poses_keep_position_to_the_millimetre_and_rotation_to_a_fraction_of_a_degree()
    {
        var r = new Random(3);
        var writer = new GhostTrackWriter(32);
        var expected = new List<(Vector3, Quaternion)>();
        var p = Vector3.Zero;
        for (int i = 0; i < 500; i++)
        {
            // Step 250 is 400 times the usual size, up to 200 units sideways and 240 ahead, so a
            // sudden leap must keep its precision too.
            p += new Vector3((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f, (float)r.NextDouble() * 0.6f) * (i == 250 ? 400 : 1);
            var q = Quaternion.Normalize(new Quaternion((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1));
            writer.Add(p, q);
            expected.Add((p, q));
        }
        var poses = GhostPoses.Decode(writer.Bytes, writer.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            var (position, rotation) = poses.At(i * GhostTrackWriter.SampleSeconds);
            // Rounding each axis to the millimetre errs by at most 0.5 mm, which over three axes
            // makes √3 × 0.5 ≈ 0.866 mm.
            Assert.InRange(Vector3.Distance(position, expected[i].Item1), 0, 0.00087f);
            // A quaternion and its negative are the same rotation, hence the absolute value; Min
            // keeps a dot product rounded above 1 from turning Acos into NaN.
            float dot = MathF.Abs(Quaternion.Dot(rotation, expected[i].Item2));
            Assert.InRange(2 * MathF.Acos(MathF.Min(1, dot)) * 180 / MathF.PI, 0, 0.5f);
        }
        Assert.InRange(writer.Bytes.Length / (double)writer.Count, 7, 12);
        // With three bytes cut off but the full count still claimed, decoding must throw, not
        // return a shorter track.
        Assert.Throws<InvalidDataException>(() => GhostPoses.Decode(writer.Bytes[..^3], writer.Count));
    }

    /// <summary>Medal times read from a scene file without loading it, a finish time's medal, and times out of order refused.</summary>
    [Fact]
    public void Medal_times_come_from_the_scene_file()
    {
        using var content = new TempDir();
        ReplayTests.CopyContent(content.Path);
        string file = Path.Combine(content.Path, "scenes", "KitTestScene.scene.json");
        string text = File.ReadAllText(file);
        var library = ContentLibrary.Open(content.Path);
        // A level without medals gives null and no problem; null with a problem means bad times.
        Assert.Null(LevelMedals.Read(library, "KitTestScene", out string? none));
        Assert.Null(none);
        File.WriteAllText(file, text.Replace("\"objects\": [", "\"objects\": [ { \"name\": \"Medals\", \"components\": [ { \"type\": \"LevelMedals\", \"gold\": 20, \"silver\": 25, \"bronze\": 40 } ] },", StringComparison.Ordinal));
        var medals = LevelMedals.Read(library, "KitTestScene", out string? problem);
        Assert.Equal(new MedalTimes(20, 25, 40), medals);
        Assert.Null(problem);
        // Each limit belongs to its medal: 20 is still gold and 40 still bronze, while 40.01 earns
        // none.
        Assert.Equal([Medal.Gold, Medal.Gold, Medal.Silver, Medal.Bronze, Medal.None], new[] { 12, 20, 24.9, 40, 40.01 }.Select(t => medals!.Value.For(t)));

        // Starts again from the unedited text, so the scene holds one Medals object, now with gold
        // above silver.
        File.WriteAllText(file, text.Replace("\"objects\": [", "\"objects\": [ { \"name\": \"Medals\", \"components\": [ { \"type\": \"LevelMedals\", \"gold\": 30, \"silver\": 25, \"bronze\": 40 } ] },", StringComparison.Ordinal));
        Assert.Null(LevelMedals.Read(library, "KitTestScene", out problem));
        Assert.Equal("content/scenes/KitTestScene.scene.json: medal times must run gold ≤ silver ≤ bronze, not 30, 25, 40", problem);
    }
}
