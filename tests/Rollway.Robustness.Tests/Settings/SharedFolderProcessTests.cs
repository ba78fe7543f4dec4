/*
 * Runs one game in the test process and another in a child process on the same data folder, and
 * checks that values written by either reach the other and the stored file. Peer wraps the child:
 * Start launches it and reads its ready line, then Say sends one command and waits for one line of
 * answer. The peer has to start first, which makes the test's own game the later one that finds
 * the folder shared.
 */
using System.Diagnostics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Storage;
using Rollway.Robustness.Settings;

namespace Rollway.Robustness.Tests.Settings;

/// <summary>Two games as two processes on one data folder: the later one is told once, and neither undoes the other's newer values.</summary>
public sealed class SharedFolderProcessTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_second_game_process_is_told_once_and_each_keeps_the_others_newer_values()
    {
        using var peer = Peer.Start(dir.Path);
        // Start has already waited for this line, so the peer is up before the game below opens
        // the folder.
        Assert.Equal($"{SettingsPeerChild.ReadyLine} shared=False", peer.Ready);
        using (var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = dir.Path }))
        {
            Assert.True(game.Runtime.DataFolderShared);
            game.Settings.SetInt("UnlockedLevels", 3);
            Assert.Equal("ok", peer.Say("refresh"));
            Assert.Equal("3", peer.Say("get UnlockedLevels"));
            Assert.Equal("ok", peer.Say("set UnlockedLevels 5"));
            Assert.Equal("ok", peer.Say("set Right 1"));
            // The game sees the other's write at its next frame and builds on it.
            game.RunFrame();
            Assert.Equal(5, game.Settings.GetInt("UnlockedLevels"));
            // The peer has since stored 5 and 1. A game that saved its own older copy here would
            // put 3 back, which the checks on the file would catch.
            game.Settings.SetInt("JoyStickSelected", 1);
            Assert.Equal("ok", peer.Say("refresh"));
            Assert.Equal("1", peer.Say("get JoyStickSelected"));
            Assert.Single(game.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("in use by another Rollway", StringComparison.Ordinal));
        }
        // The game is closed but the peer still runs, so this reads the file as the last writes
        // left it.
        var stored = StoredSettings.Decode(File.ReadAllBytes(dir.File(StoredSettings.FileName)), out _)!;
        Assert.Equal(5, stored["UnlockedLevels"]);
        Assert.Equal(1, stored["Right"]);
        Assert.Equal(1, stored["JoyStickSelected"]);
    }

    private sealed class Peer : IDisposable
    {
        private readonly Process process;

        private Peer(Process process, string ready)
        {
            this.process = process;
            Ready = ready;
        }

        public string Ready { get; }

        public static Peer Start(string directory)
        {
            var info = new ProcessStartInfo(SettingsKill.DotnetHost())
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(typeof(SettingsPeerChild).Assembly.Location);
            info.ArgumentList.Add("settings-peer");
            info.ArgumentList.Add(directory);
            var p = Process.Start(info) ?? throw new InvalidOperationException("the settings peer did not start");
            // ReadLine gives null if the child ends without printing, and the placeholder then
            // shows up in the test's comparison of Ready.
            return new Peer(p, p.StandardOutput.ReadLine() ?? "(nothing)");
        }

        /// <summary>
        /// Commands and answers pair up by order alone, so a command answered with two lines would
        /// shift every later answer by one.
        /// </summary>
        public string Say(string command)
        {
            process.StandardInput.WriteLine(command);
            process.StandardInput.Flush();
            return process.StandardOutput.ReadLine() ?? "(the peer ended)";
        }

        public void Dispose()
        {
            // Writing to a child that has already ended throws IOException. It is swallowed so
            // that disposal does not hide the test's own failure; a child that ignores quit for 10
            // seconds is killed.
            try
            {
                process.StandardInput.WriteLine("quit");
                process.StandardInput.Flush();
                if (!process.WaitForExit(10_000))
                {
                    process.Kill();
                }
            }
            catch (IOException)
            {
            }
            process.Dispose();
        }
    }
}
