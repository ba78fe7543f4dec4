using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Game.Menus;
using Rollway.Game.Records;
using Rollway.Game.Tests.Support;
using Rollway.Tests.Support;

namespace Rollway.Game.Tests.Menus;

/// <summary>
/// The records as the ball-run shows them: on the level list, on the win dialog, on the records screen with its
/// Watch buttons, and the ghost option. What they show is what the data folder's records/ holds.
/// </summary>
public sealed class RecordsScreensTests
{
    private static readonly DateTime SetAt = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>The main menu of the records content, with Level02's record as <paramref name="kept"/> says.</summary>
    private static HeadlessGame Menu(TempDir data, string kept, int unlocked = 10, IReplayPlayer? player = null)
    {
        var game = HeadlessGame.Start(new HeadlessOptions
        {
            DataDirectory = data.Path,
            ContentDirectory = RecordsData.Content,
            Configure = player is null ? null : rt => rt.Services.Add(player),
        });
        try
        {
            game.Settings.SetInt("UnlockedLevels", unlocked);
            switch (kept)
            {
                case "bronze": RecordsData.Write(game, "Level02", 45.5, SetAt); break;
                case "gold": RecordsData.Write(game, "Level02", 28.25, SetAt); break;
                case "damaged": RecordsData.WriteDamaged(game, "Level02"); break;
            }
            game.LoadScene("MainMenu");
            game.RunFrames(2);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    private static RecordsScreen OpenRecords(HeadlessGame game)
    {
        game.Click(game.Button("Records Button"));
        game.RunSeconds(1);
        return game.FindObjectOfType<RecordsScreen>()!;
    }

    private static RecordRow Row(RecordsScreen screen, string scene) => screen.rows.Single(r => r.Scene == scene);

    public static TheoryData<string, bool, string, string, string, string, bool> Kept => new()
    {
        // kept, strip on the level button, its letter, its time; the records row's medal, time and date; Watch
        { "none", false, "", "", "", "not finished", false },
        { "bronze", true, "B", "45.50 s", "Bronze", "45.50 s", true },
        { "gold", true, "G", "28.25 s", "Gold", "28.25 s", true },
        { "damaged", false, "", "", "", "damaged", false },
    };

    /// <summary>
    /// The level list and the records screen show what records/ holds: nothing for a level never finished, the medal's
    /// letter and the time for a kept best, and a damaged record as damaged (set aside, never a crash), with Watch
    /// offered only where there is a best run to play.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kept))]
    public void The_level_list_and_the_records_screen_show_what_the_records_hold(
        string kept, bool strip, string letter, string stripTime, string medal, string rowTime, bool watch)
    {
        using var data = new TempDir();
        using var game = Menu(data, kept);
        var mark = game.Button("Level Button 2").GetComponent<LevelRecordMark>()!;
        Assert.Equal(strip, mark.Showing);
        if (strip)
        {
            Assert.Equal((letter, stripTime), (mark.letter!.Value, mark.time!.Value));
            Assert.True(mark.badge!.ActiveSelf);
        }
        Assert.False(game.Button("Level Button 3").GetComponent<LevelRecordMark>()!.Showing);

        var screen = OpenRecords(game);
        Assert.Equal([.. Enumerable.Range(1, 10).Select(n => $"Level{n:00}"), .. Enumerable.Range(1, 5).Select(n => $"KitLevel{n}")], screen.Levels);
        var row = Row(screen, "Level02");
        Assert.Equal("Level 2", row.levelName!.Value);
        Assert.Equal((medal, rowTime), (row.medalName!.Value, row.time!.Value));
        Assert.Equal(strip, row.badge!.ActiveSelf);
        Assert.Equal(watch, row.watch!.Interactable);
        Assert.Equal(kept switch { "none" => "", "damaged" => "record set aside", _ => "2026-03-14" }, row.date!.Value);
        Assert.False(Row(screen, "Level03").watch!.Interactable);
        Assert.Equal("Kit level 5", Row(screen, "KitLevel5").levelName!.Value);
        if (kept == "damaged")
        {
            Assert.Contains(game.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("record damaged", StringComparison.Ordinal));
        }
    }

    /// <summary>A locked level shows its padlock, not its record.</summary>
    [Fact]
    public void A_locked_level_shows_no_record_until_it_opens()
    {
        using var data = new TempDir();
        using var game = Menu(data, "gold", unlocked: 1);
        var mark = game.Button("Level Button 2").GetComponent<LevelRecordMark>()!;
        Assert.False(mark.Showing);
        game.LevelSelect().UpgradeLevel();
        game.RunFrame();
        Assert.True(mark.Showing);
    }

    private sealed class FakeShowing : IReplayShowing
    {
        public bool Ended { get; set; }
        public int ExitCode { get; set; }
        public string? Line { get; set; }
    }

    private sealed class FakePlayer : IReplayPlayer
    {
        public List<string> Played { get; } = [];
        public FakeShowing Showing { get; } = new();

        public IReplayShowing? Play(string path, out string problem)
        {
            problem = "";
            Played.Add(path);
            return Showing;
        }
    }

    /// <summary>
    /// Watch hands the best run's file to the game's replay player; while it plays elsewhere this game is silent and
    /// no other Watch can be pressed; its line shows when it ends and the sound comes back.
    /// </summary>
    [Fact]
    public void Watch_plays_the_best_run_elsewhere_and_this_game_keeps_quiet_meanwhile()
    {
        using var data = new TempDir();
        var player = new FakePlayer();
        using var game = Menu(data, "gold", player: player);
        RecordsData.Write(game, "KitLevel1", 61, SetAt);
        var screen = OpenRecords(game);
        float volume = game.Runtime.Audio.MasterVolume;
        Assert.True(volume > 0);
        var row = Row(screen, "Level02");

        game.Click(row.watch!);
        Assert.Equal([Path.Combine(data.Path, "records", "Level02.replay")], player.Played);
        Assert.True(screen.Playing);
        Assert.Equal(0f, game.Runtime.Audio.MasterVolume);
        Assert.False(Row(screen, "KitLevel1").watch!.Interactable);
        Assert.False(row.watch!.Interactable);

        player.Showing.Line = "rollway replay: Level02: verified: won at frame 1 (28.25 s)";
        player.Showing.Ended = true;
        game.RunFrame();
        Assert.False(screen.Playing);
        Assert.Equal(volume, game.Runtime.Audio.MasterVolume);
        Assert.Equal("Level02: verified: won at frame 1 (28.25 s)", screen.status!.Value);
        Assert.True(Row(screen, "KitLevel1").watch!.Interactable);
        Assert.Equal("1:01.00", Row(screen, "KitLevel1").time!.Value);
    }

    /// <summary>A game with no way to play a replay (this harness) says how to play it instead, and plays nothing.</summary>
    [Fact]
    public void Without_a_replay_player_Watch_says_how_to_play_the_file()
    {
        using var data = new TempDir();
        using var game = Menu(data, "bronze");
        var screen = OpenRecords(game);
        game.Click(Row(screen, "Level02").watch!);
        Assert.False(screen.Playing);
        Assert.Equal($"Replays play in the desktop game: rollway replay {Path.Combine(data.Path, "records", "Level02.replay")}", screen.status!.Value);
    }

    /// <summary>The records screen opens like the other panels: in view, focused on its first Watch, or Back where none is offered.</summary>
    [Theory]
    [InlineData("gold", "Watch Button")]
    [InlineData("none", "Records Back Button")]
    public void The_records_screen_takes_the_keyboard_focus(string kept, string focused)
    {
        using var data = new TempDir();
        using var game = Menu(data, kept);
        OpenRecords(game);
        Assert.Equal(Vector3.Zero, ((RectTransform)game.Find("Records Panel")!.Transform).AnchoredPosition3D);
        Assert.Equal(focused, game.Runtime.UI.FocusedButton?.Object.Name);
        game.Click(game.Button("Records Back Button"));
        game.RunSeconds(1);
        Assert.Equal(Vector3.Zero, ((RectTransform)game.Find("Main Panel")!.Transform).AnchoredPosition3D);
    }

    /// <summary>The options panel's ghost toggle shows the stored "GhostRun" (on while unset) and writes it.</summary>
    [Theory]
    [InlineData(null, GhostOption.OnText, 0)]
    [InlineData(1, GhostOption.OnText, 0)]
    [InlineData(0, GhostOption.OffText, 1)]
    public void The_ghost_toggle_reads_and_writes_GhostRun(int? stored, string shown, int afterClick)
    {
        using var data = new TempDir();
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path });
        if (stored is { } s)
        {
            game.Settings.SetInt("GhostRun", s);
        }
        game.LoadScene("MainMenu");
        game.Click(game.Button("Options Button"));
        game.RunSeconds(1);
        var toggle = game.Button("Ghost Button");
        Assert.Equal(shown, toggle.Object.GetComponentInChildren<Text>()!.Value);

        game.Click(toggle);
        Assert.Equal(afterClick, game.Settings.GetInt("GhostRun", -1));
        Assert.Equal(afterClick == 1, RunRecords.Of(game.Runtime).GhostEnabled);
        Assert.Equal(afterClick == 1 ? GhostOption.OnText : GhostOption.OffText, toggle.Object.GetComponentInChildren<Text>()!.Value);

        // Another game on the folder changes it: the caption follows.
        game.Settings.SetInt("GhostRun", 1 - afterClick);
        game.RunFrame();
        Assert.Equal(afterClick == 0 ? GhostOption.OnText : GhostOption.OffText, toggle.Object.GetComponentInChildren<Text>()!.Value);
    }
}
