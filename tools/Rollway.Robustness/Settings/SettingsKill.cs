using System.Diagnostics;
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Storage;

namespace Rollway.Robustness.Settings;

/// <summary>
/// The settings kill drill: a child process writes settings in a loop through the real <see cref="StoredSettings"/>
/// and is killed (SIGKILL) at a random moment, again and again on the same folder. After every kill the file must be
/// there, readable without a warning, and hold either the last value the child reported written or the one it was
/// writing; the key it never touched must keep its value. Each child starts from what the last one left behind.
/// </summary>
public static class SettingsKill
{
    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(60);

    /// <summary>Most writes the child completes before it is killed.</summary>
    public const int MaxWritesBeforeKill = 3;

    public static SettingsKillReport Run(string directory, int kills, int seed)
    {
        Directory.CreateDirectory(directory);
        var start = new StoredSettings(directory);
        start.SetInt(SettingsWriterChild.SteadyKey, SettingsWriterChild.SteadyValue);
        start.SetInt(SettingsWriterChild.CounterKey, 0);
        var random = new Random(seed);
        var breaches = new List<string>();
        int midWrite = 0, newValue = 0;
        long acked = 0;
        var wall = Stopwatch.StartNew();
        for (int kill = 1; kill <= kills; kill++)
        {
            // A random moment: after a few completed writes, somewhere inside the next one (its length is measured
            // from the ones before, so the kill lands inside saves however fast the disk is).
            int writes = random.Next(MaxWritesBeforeKill + 1);
            double fraction = random.NextDouble() * 1.2;
            var outcome = KillOnce(directory, writes, fraction);
            acked += outcome.Acknowledged;
            string at = string.Create(CultureInfo.InvariantCulture, $"kill {kill} (after {writes} writes and {fraction:P0} of one)");
            if (outcome.Problem is { } problem)
            {
                breaches.Add($"{at}: {problem}");
                continue;
            }
            if (Directory.EnumerateFiles(directory, "*.tmp").Any())
            {
                midWrite++;
            }
            string? check = Check(directory, outcome.LastAcknowledged, out bool foundNew);
            if (check is not null)
            {
                breaches.Add($"{at}: {check}");
            }
            if (foundNew)
            {
                newValue++;
            }
        }
        return new SettingsKillReport(kills, midWrite, acked, newValue, wall.Elapsed, seed, breaches);
    }

    private readonly record struct Outcome(int LastAcknowledged, int Acknowledged, string? Problem);

    private static Outcome KillOnce(string directory, int writes, double fraction)
    {
        using var child = Process.Start(ChildStart(directory)) ?? throw new InvalidOperationException("the settings writer did not start");
        var errors = new List<string>();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lock (errors)
                {
                    errors.Add(line);
                }
            }
        };
        child.BeginErrorReadLine();
        var stdout = child.StandardOutput;
        var ready = stdout.ReadLineAsync();
        if (!ready.Wait(ReadyTimeout) || ready.Result is not { } first || !first.StartsWith(SettingsWriterChild.ReadyLine + " ", StringComparison.Ordinal))
        {
            TryKill(child);
            child.WaitForExit();
            string why = ready.IsCompleted ? $"said \"{ready.Result}\" instead of ready" : "was not ready in time";
            lock (errors)
            {
                return new Outcome(0, 0, $"the settings writer {why}{(errors.Count > 0 ? ": " + string.Join(" | ", errors) : "")}");
            }
        }
        int last = int.Parse(first.AsSpan(SettingsWriterChild.ReadyLine.Length + 1), CultureInfo.InvariantCulture);
        int count = 0;
        long previous = Stopwatch.GetTimestamp();
        double writeTicks = Stopwatch.Frequency / 500.0;
        while (count < writes && stdout.ReadLine() is { } line)
        {
            long now = Stopwatch.GetTimestamp();
            writeTicks = now - previous;
            previous = now;
            Acknowledge(line, ref last, ref count);
        }
        long until = Stopwatch.GetTimestamp() + (long)(writeTicks * fraction);
        while (Stopwatch.GetTimestamp() < until)
        {
#pragma warning disable RS0030 // The drill times its kill on the wall clock against a real child process.
            Thread.SpinWait(50);
#pragma warning restore RS0030
        }
        TryKill(child);
        // Every line the child printed before it died is still in the pipe.
        while (stdout.ReadLine() is { } line)
        {
            Acknowledge(line, ref last, ref count);
        }
        child.WaitForExit();
        lock (errors)
        {
            return errors.Count > 0
                ? new Outcome(last, count, $"the settings writer complained: {string.Join(" | ", errors)}")
                : new Outcome(last, count, null);
        }
    }

    private static void Acknowledge(string line, ref int last, ref int count)
    {
        if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
        {
            last = v;
            count++;
        }
    }

    private static void TryKill(Process p)
    {
        try
        {
            // SIGKILL on Linux and macOS: no finally block, no flush, no chance to tidy up.
            p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static string? Check(string directory, int lastAcknowledged, out bool foundNew)
    {
        foundNew = false;
        string main = Path.Combine(directory, StoredSettings.FileName);
        if (!File.Exists(main))
        {
            return $"{StoredSettings.FileName} is missing";
        }
        var decoded = StoredSettings.Decode(File.ReadAllBytes(main), out string problem);
        if (decoded is null)
        {
            return $"{StoredSettings.FileName} is damaged: {problem}";
        }
        if (!decoded.TryGetValue(SettingsWriterChild.SteadyKey, out int steady) || steady != SettingsWriterChild.SteadyValue)
        {
            return $"{SettingsWriterChild.SteadyKey} was lost (reads {steady})";
        }
        int value = decoded.GetValueOrDefault(SettingsWriterChild.CounterKey);
        if (value != lastAcknowledged && value != lastAcknowledged + 1)
        {
            return $"the counter reads {value}; the child last reported {lastAcknowledged} written, so only {lastAcknowledged} or {lastAcknowledged + 1} may be stored";
        }
        foundNew = value == lastAcknowledged + 1;
        // The game's own start-up must read it the same way, without a warning.
        int warnings = Log.WarningCount;
        var reopened = new StoredSettings(directory);
        if (Log.WarningCount != warnings)
        {
            return "opening the settings after the kill logged a warning";
        }
        return reopened.GetInt(SettingsWriterChild.CounterKey) == value ? null : $"the game reads {reopened.GetInt(SettingsWriterChild.CounterKey)}, the file holds {value}";
    }

    private static ProcessStartInfo ChildStart(string directory)
    {
        string dll = typeof(SettingsKill).Assembly.Location;
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("settings-writer");
        info.ArgumentList.Add(directory);
        return info;
    }

    /// <summary>The dotnet host that runs this process (set by the SDK for tests and <c>dotnet run</c>), else the one on PATH.</summary>
    public static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
        {
            return host;
        }
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
