using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Rollway.Engine.Hosting;

namespace Rollway.Platform.Analytics;

/// <summary>
/// The analytics service: the standard game-start, level-start, level-complete and level-fail events and custom
/// events with named parameters. Every accepted event goes to the in-memory <see cref="Recorder"/> and, as one JSON
/// line, to <c>analytics.jsonl</c> in the data folder:
/// <c>{"time":"…Z","session":"…","seq":3,"event":"button_clicked","kind":"custom","params":{"level_name":"Level03","button_name":"button_pause"}}</c>
/// (UTC time, session id, sequence number, event name, parameters in insertion order, an enum value as its name).
/// The standard level events carry "level_name" and, when the level is in the build list, its "level_index".
/// </summary>
/// <remarks>Main thread only. Writing happens on the thread pool and never blocks a frame.</remarks>
public sealed class AnalyticsService : IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";
    public const int MaxNameLength = 100;
    public const int MaxParameters = 25;
    public const int MaxEventBytes = 8192;

    public const string GameStartEvent = "game_start";
    public const string LevelStartEvent = "level_start";
    public const string LevelCompleteEvent = "level_complete";
    public const string LevelFailEvent = "level_fail";

    private readonly GameRuntime runtime;
    private readonly AnalyticsFileSink sink;
    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private long sequence;

    internal AnalyticsService(GameRuntime runtime)
    {
        this.runtime = runtime;
        sink = new AnalyticsFileSink(Path.Combine(runtime.DataDirectory, FileName));
        SessionId = Guid.NewGuid().ToString("N")[..16];
    }

    /// <summary>Every event accepted in this run (<c>game.Analytics</c>).</summary>
    public AnalyticsRecorder Recorder { get; } = new();

    /// <summary>Identifies this run in the file.</summary>
    public string SessionId { get; }

    /// <summary>False: every call answers <see cref="AnalyticsResult.AnalyticsDisabled"/> and nothing is recorded.</summary>
    public bool Enabled { get; set; } = true;

    public string FilePath => sink.FilePath;

    /// <summary>The size at which the file is rotated to <c>analytics.1.jsonl</c>.</summary>
    public long MaxFileBytes
    {
        get => sink.MaxFileBytes;
        set => sink.MaxFileBytes = Math.Max(256, value);
    }

    /// <summary>The service's standard game-start event.</summary>
    public AnalyticsResult GameStart() => Record(GameStartEvent, standard: true, null);

    /// <summary>The service's standard level-start event for the level (scene) named <paramref name="levelName"/>.</summary>
    public AnalyticsResult LevelStart(string levelName) => Record(LevelStartEvent, standard: true, LevelParameters(levelName));

    public AnalyticsResult LevelComplete(string levelName) => Record(LevelCompleteEvent, standard: true, LevelParameters(levelName));

    public AnalyticsResult LevelFail(string levelName) => Record(LevelFailEvent, standard: true, LevelParameters(levelName));

    /// <summary>A custom event; its parameters are written in the order the dictionary enumerates them (insertion order).</summary>
    public AnalyticsResult CustomEvent(string eventName, IDictionary<string, object>? parameters = null)
    {
        KeyValuePair<string, object?>[] list = [];
        if (parameters is not null)
        {
            if (parameters.Count > MaxParameters)
            {
                return AnalyticsResult.TooManyItems;
            }
            list = new KeyValuePair<string, object?>[parameters.Count];
            int i = 0;
            foreach (var (k, v) in parameters)
            {
                if (!IsValidName(k))
                {
                    return AnalyticsResult.InvalidData;
                }
                list[i++] = new KeyValuePair<string, object?>(k, v);
            }
        }
        return Record(eventName, standard: false, list);
    }

    /// <summary>Waits until every accepted event is in the file (shutdown and tests; never from a frame).</summary>
    public void Flush() => sink.Flush();

    private KeyValuePair<string, object?>[] LevelParameters(string levelName)
    {
        levelName ??= "";
        int index = runtime.Content.BuildList.IndexOf(levelName);
        return index >= 0
            ? [new("level_name", levelName), new("level_index", index)]
            : [new("level_name", levelName)];
    }

    private static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
        {
            return false;
        }
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }
        return true;
    }

    private AnalyticsResult Record(string name, bool standard, KeyValuePair<string, object?>[]? parameters)
    {
        if (!Enabled)
        {
            return AnalyticsResult.AnalyticsDisabled;
        }
        if (!IsValidName(name))
        {
            return AnalyticsResult.InvalidData;
        }
        parameters ??= [];
        var time = runtime.WallClock.UtcNow;
        long seq = sequence + 1;
        string line = Encode(time, seq, name, standard, parameters);
        if (Encoding.UTF8.GetByteCount(line) > MaxEventBytes)
        {
            return AnalyticsResult.SizeLimitReached;
        }
        sequence = seq;
        Recorder.Add(new AnalyticsEvent(seq, time, name, standard, parameters, line));
        sink.Enqueue(line);
        return AnalyticsResult.Ok;
    }

    private string Encode(DateTime time, long seq, string name, bool standard, KeyValuePair<string, object?>[] parameters)
    {
        buffer.Clear();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("session", SessionId);
            w.WriteNumber("seq", seq);
            w.WriteString("event", name);
            w.WriteString("kind", standard ? "standard" : "custom");
            w.WriteStartObject("params");
            foreach (var (k, v) in parameters)
            {
                w.WritePropertyName(k);
                WriteValue(w, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                break;
            case string s:
                w.WriteStringValue(s);
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            case Enum e:
                // An enum value is written as its name ("button_pause"), as the reports read it.
                w.WriteStringValue(e.ToString());
                break;
            case int or long or short or sbyte or byte or ushort or uint:
                w.WriteNumberValue(Convert.ToInt64(v, CultureInfo.InvariantCulture));
                break;
            case ulong u:
                w.WriteNumberValue(u);
                break;
            case float f:
                if (float.IsFinite(f))
                {
                    w.WriteNumberValue(f);
                }
                else
                {
                    w.WriteNullValue();
                }
                break;
            case double d:
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteNullValue();
                }
                break;
            case decimal m:
                w.WriteNumberValue(m);
                break;
            case DateTime dt:
                w.WriteStringValue(dt.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                break;
            default:
                w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>Writes what is still queued; the runtime's end calls this.</summary>
    public void Dispose() => sink.Dispose();
}
