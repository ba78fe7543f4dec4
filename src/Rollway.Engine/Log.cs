using System.Text;

namespace Rollway.Engine;

/// <summary>
/// The engine's log. Lines go to the console (when echoing is on), to <c>rollway.log</c> in the data folder
/// and to an in-memory capture that tests and the soak runner read. The runtime configures the sinks when
/// it starts; calls from any thread are safe.
/// </summary>
public static class Log
{
    private const long MaxFileBytes = 2 * 1024 * 1024;
    private const int MaxCaptured = 20000;

    private static readonly Lock Gate = new();
    private static readonly List<LogLine> Captured = [];
    private static StreamWriter? file;
    private static string? filePath;
    private static Func<long> frame = static () => 0;

    /// <summary>Whether lines are echoed to the console.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine>? LineWritten;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>A copy of the captured lines, oldest first.</summary>
    public static LogLine[] Lines
    {
        get
        {
            lock (Gate)
            {
                return [.. Captured];
            }
        }
    }

    public static int ErrorCount { get; private set; }

    public static int WarningCount { get; private set; }

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message, frame());
        lock (Gate)
        {
            if (Captured.Count >= MaxCaptured)
            {
                Captured.RemoveRange(0, MaxCaptured / 4);
            }
            Captured.Add(line);
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            else if (level == LogLevel.Warning)
            {
                WarningCount++;
            }
            WriteFile(line);
        }
        if (EchoToConsole)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(line.ToString());
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Starts a fresh capture and points the file sink at <paramref name="dataDirectory"/> (null: no file).</summary>
    internal static void Configure(string? dataDirectory, Func<long> currentFrame, bool echo)
    {
        lock (Gate)
        {
            Captured.Clear();
            ErrorCount = 0;
            WarningCount = 0;
            CloseFile();
            frame = currentFrame;
            EchoToConsole = echo;
            filePath = dataDirectory is null ? null : Path.Combine(dataDirectory, "rollway.log");
            OpenFile();
        }
    }

    internal static void Shutdown()
    {
        lock (Gate)
        {
            CloseFile();
            filePath = null;
            frame = static () => 0;
        }
    }

    private static void OpenFile()
    {
        if (filePath is null)
        {
            return;
        }
        try
        {
            if (Path.GetDirectoryName(filePath) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            var info = new FileInfo(filePath);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                File.Move(filePath, filePath + ".1", overwrite: true);
            }
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The log is a convenience; a read-only data folder must not stop the game.
            file = null;
            Captured.Add(new LogLine(LogLevel.Warning, $"log file {filePath} cannot be written: {e.Message}", 0));
        }
    }

    private static void WriteFile(LogLine line)
    {
        if (filePath is null)
        {
            return;
        }
        if (file is null || !File.Exists(filePath))
        {
            // The data folder was deleted under the open file (its lines would go nowhere), or an earlier write
            // failed: make the file again. A folder that still refuses it leaves the line in the capture only.
            CloseFile();
            if (!TryReopen())
            {
                return;
            }
        }
        try
        {
            file!.WriteLine(line.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseFile();
        }
    }

    private static bool TryReopen()
    {
        try
        {
            if (Path.GetDirectoryName(filePath) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            file = new StreamWriter(new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            return false;
        }
    }

    private static void CloseFile()
    {
        try
        {
            file?.Dispose();
        }
        catch (IOException)
        {
        }
        file = null;
    }
}
