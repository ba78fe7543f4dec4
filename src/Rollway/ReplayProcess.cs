using System.Diagnostics;
using System.Reflection;
using Rollway.Game.Records;

namespace Rollway;

/// <summary>
/// The desktop's way to watch a best run: this very program started again as <c>rollway replay FILE</c>, a process
/// and window of its own (a replay needs a fresh game). Its output is drained as it comes, so a chatty child never
/// blocks on a full pipe, and its one "rollway replay:" line is kept for the records screen.
/// </summary>
internal sealed class ReplayProcess : IReplayPlayer
{
    private readonly string? program;
    private readonly string[] leading;

    /// <summary>Plays replays with <paramref name="program"/> <paramref name="leading"/> <c>replay FILE</c>.</summary>
    public ReplayProcess(string? program, params string[] leading)
    {
        this.program = program;
        this.leading = leading;
    }

    /// <summary>This very program: its own executable, or the runtime host with its assembly (<c>dotnet rollway.dll</c>).</summary>
    public static ReplayProcess ThisProgram()
    {
        string? exe = Environment.ProcessPath;
        return exe is not null && Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase)
            ? new ReplayProcess(exe, Assembly.GetEntryAssembly()?.Location ?? typeof(ReplayProcess).Assembly.Location)
            : new ReplayProcess(exe);
    }

    public IReplayShowing? Play(string path, out string problem)
    {
        problem = "";
        if (!File.Exists(path))
        {
            problem = $"{path} is not there";
            return null;
        }
        var info = StartInfo(path);
        if (info is null)
        {
            problem = "this program's own path is unknown";
            return null;
        }
        try
        {
            var process = new Process { StartInfo = info, EnableRaisingEvents = false };
            var showing = new Showing(process);
            process.OutputDataReceived += (_, e) => showing.Heard(e.Data);
            process.ErrorDataReceived += (_, e) => showing.Heard(e.Data);
            if (!process.Start())
            {
                problem = $"{info.FileName} did not start";
                return null;
            }
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return showing;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            problem = $"{info.FileName} cannot be started ({e.Message})";
            return null;
        }
    }

    private ProcessStartInfo? StartInfo(string replay)
    {
        if (program is null)
        {
            return null;
        }
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        foreach (var a in leading)
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Add("replay");
        info.ArgumentList.Add(replay);
        return info;
    }

    private sealed class Showing(Process process) : IReplayShowing
    {
        private readonly Lock gate = new();
        private string? line;
        private bool ended;
        private int exitCode;

        public bool Ended
        {
            get
            {
                if (!ended && process.HasExited)
                {
                    // Waits for the output's end too, so the line is in before it is read.
                    process.WaitForExit();
                    exitCode = process.ExitCode;
                    process.Dispose();
                    ended = true;
                }
                return ended;
            }
        }

        public int ExitCode => exitCode;

        public string? Line
        {
            get
            {
                lock (gate)
                {
                    return line;
                }
            }
        }

        /// <summary>Every line it prints (on the pool's threads); the replay's own is kept, the rest let go.</summary>
        public void Heard(string? text)
        {
            if (text is not null && text.StartsWith("rollway replay:", StringComparison.Ordinal))
            {
                lock (gate)
                {
                    line = text;
                }
            }
        }
    }
}
