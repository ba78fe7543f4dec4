using System.Diagnostics;

namespace Rollway.Robustness.Tests.Support;

/// <summary>
/// A data folder that runs out of room or turns read-only on demand. On Linux as root it is a small tmpfs of its
/// own (really full, really read-only). Where no tmpfs can be mounted, folders stand where the settings' temporary
/// files must go, which refuses every write as a full disk would, and the read-only case takes the folder's write
/// bits (or, as root, whom write bits do not stop, uses the same folders).
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private const string TempName = "settings.json.tmp";
    private const string BackupTempName = "settings.bak.json.tmp";
    private readonly TempDir parent = new();
    private readonly bool mounted;
    private string? filler;

    public SmallDisk()
    {
        Path = parent.File("data");
        Directory.CreateDirectory(Path);
        mounted = OperatingSystem.IsLinux() && Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=512k", "tmpfs", Path);
    }

    public string Path { get; }

    /// <summary>How the folder refuses writes, for the test's output.</summary>
    public string Kind => mounted ? "a 512 KiB tmpfs" : "folders in place of the temporary files, or a folder without write bits";

    /// <summary>Fills the disk so that the next write fails with "no space left on device".</summary>
    public void Fill()
    {
        if (!mounted)
        {
            BlockTemporaryFiles();
            return;
        }
        filler = System.IO.Path.Combine(Path, "filler.bin");
        var block = new byte[4096];
        using var fs = new FileStream(filler, FileMode.Create, FileAccess.Write);
        try
        {
            while (true)
            {
                fs.Write(block);
                fs.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free()
    {
        if (!mounted)
        {
            UnblockTemporaryFiles();
            return;
        }
        if (filler is not null)
        {
            File.Delete(filler);
        }
    }

    public void MakeReadOnly()
    {
        if (mounted)
        {
            Assert.True(Run("mount", "-o", "remount,ro", Path), "remounting the tmpfs read-only failed");
        }
        else if (Environment.UserName == "root" || OperatingSystem.IsWindows())
        {
            BlockTemporaryFiles();
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    public void MakeWritable()
    {
        if (mounted)
        {
            Assert.True(Run("mount", "-o", "remount,rw", Path), "remounting the tmpfs read-write failed");
        }
        else if (Environment.UserName == "root" || OperatingSystem.IsWindows())
        {
            UnblockTemporaryFiles();
        }
        else if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private void BlockTemporaryFiles()
    {
        Directory.CreateDirectory(System.IO.Path.Combine(Path, TempName));
        Directory.CreateDirectory(System.IO.Path.Combine(Path, BackupTempName));
    }

    private void UnblockTemporaryFiles()
    {
        Directory.Delete(System.IO.Path.Combine(Path, TempName));
        Directory.Delete(System.IO.Path.Combine(Path, BackupTempName));
    }

    /// <summary>Files in the folder, for checking that nothing half-written was left behind.</summary>
    public string[] Files() => [.. Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)];

    public void Dispose()
    {
        if (mounted)
        {
            Run("umount", Path);
        }
        parent.Dispose();
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
