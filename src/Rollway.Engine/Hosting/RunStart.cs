using Rollway.Engine.Input;

namespace Rollway.Engine.Hosting;

/// <summary>
/// What a level's run starts from beyond its content and its input, as the engine sees it at the moment the old scene
/// has gone and the new one is about to be built (<see cref="Scenes.SceneManager.SceneStarting"/>): the seed and the
/// random generator's state, the game clock and the physics backlog, the wall clock, the screen, the stored settings
/// and what the input hands from the frame before to the next. A replay builds a fresh runtime from the first four,
/// and at the same moment of its own load puts the rest back (<see cref="ApplyTo"/>), so the level starts exactly as
/// the recorded one did, whatever menus came before.
/// </summary>
public sealed class RunStart
{
    private const int Version = 1;
    private const int MaxSettings = 4096;

    public int Seed { get; init; }

    public RuntimePlatform Platform { get; init; }

    public double GameSeconds { get; init; }

    public long Frame { get; init; }

    public float FrameDelta { get; init; }

    public double PhysicsBacklog { get; init; }

    public long WallClockTicks { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public bool Focused { get; init; } = true;

    public int[] RandomState { get; init; } = new int[GameRandom.StateLength];

    public byte[] InputCarry { get; init; } = [];

    public IReadOnlyDictionary<string, int> Settings { get; init; } = new Dictionary<string, int>();

    /// <summary>Notes what <paramref name="runtime"/> hands the scene about to be built. Allocates; once per load.</summary>
    public static RunStart Capture(GameRuntime runtime)
    {
        var random = new int[GameRandom.StateLength];
        runtime.Random.SaveState(random);
        using var carry = new MemoryStream();
        using (var w = new BinaryWriter(carry, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            runtime.Input.SaveCarry(w);
        }
        return new RunStart
        {
            Seed = runtime.Seed,
            Platform = runtime.Platform,
            GameSeconds = runtime.Time.NowPrecise,
            Frame = runtime.Time.Frame,
            FrameDelta = runtime.Time.FrameDelta,
            PhysicsBacklog = runtime.PhysicsBacklog,
            WallClockTicks = runtime.WallClock.UtcNow.Ticks,
            ScreenWidth = runtime.Screen.Width,
            ScreenHeight = runtime.Screen.Height,
            Focused = runtime.Screen.HasFocus,
            RandomState = random,
            InputCarry = carry.ToArray(),
            Settings = new Dictionary<string, int>(runtime.Settings.All, StringComparer.Ordinal),
        };
    }

    /// <summary>
    /// The frame before the run as its input track starts from it: the last frame's delta, the wall clock, the screen,
    /// and no input (the first recorded frame holds all of it).
    /// </summary>
    public RecordedFrame Baseline() => new()
    {
        Delta = FrameDelta,
        WallClockTicks = WallClockTicks,
        ScreenWidth = ScreenWidth,
        ScreenHeight = ScreenHeight,
        Focused = Focused,
    };

    /// <summary>
    /// Puts the clock, the physics backlog, the random generator and the input back as they were, in a runtime built
    /// with this start's seed, platform, wall clock, screen and settings, from its <c>SceneStarting</c>. Throws
    /// <see cref="InvalidDataException"/> when the state does not fit this game.
    /// </summary>
    public void ApplyTo(GameRuntime runtime)
    {
        if (!runtime.Random.RestoreState(RandomState))
        {
            throw new InvalidDataException("the random generator's state is damaged");
        }
        using (var r = new BinaryReader(new MemoryStream(InputCarry, writable: false)))
        {
            try
            {
                runtime.Input.RestoreCarry(r);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("the input carried into the level is cut short");
            }
        }
        runtime.Time.Resume(GameSeconds, Frame, FrameDelta);
        runtime.PhysicsBacklog = PhysicsBacklog;
    }

    public void Write(BinaryWriter w)
    {
        w.Write((byte)Version);
        w.Write(Seed);
        w.Write((byte)Platform);
        w.Write(GameSeconds);
        w.Write(Frame);
        w.Write(FrameDelta);
        w.Write(PhysicsBacklog);
        w.Write(WallClockTicks);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        w.Write(Focused);
        foreach (int v in RandomState)
        {
            w.Write(v);
        }
        w.Write(InputCarry.Length);
        w.Write(InputCarry);
        w.Write(Settings.Count);
        foreach (var (k, v) in Settings.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            w.Write(k);
            w.Write(v);
        }
    }

    /// <summary>Reads what <see cref="Write"/> wrote; <see cref="InvalidDataException"/> for anything else.</summary>
    public static RunStart Read(BinaryReader r)
    {
        if (r.ReadByte() != Version)
        {
            throw new InvalidDataException("the run's start is of another version");
        }
        int seed = r.ReadInt32();
        byte platform = r.ReadByte();
        if (!Enum.IsDefined((RuntimePlatform)platform))
        {
            throw new InvalidDataException($"platform {platform} is none this game knows");
        }
        double seconds = r.ReadDouble();
        long frame = r.ReadInt64();
        float delta = r.ReadSingle();
        double backlog = r.ReadDouble();
        long wall = r.ReadInt64();
        int width = r.ReadInt32();
        int height = r.ReadInt32();
        bool focused = r.ReadBoolean();
        if (!double.IsFinite(seconds) || seconds < 0 || frame < 0 || !float.IsFinite(delta) || delta is < 0 or > GameTime.MaxDelta
            || !double.IsFinite(backlog) || backlog is < 0 or > 1 || wall < DateTime.MinValue.Ticks || wall > DateTime.MaxValue.Ticks
            || width is < 1 or > 65536 || height is < 1 or > 65536)
        {
            throw new InvalidDataException("the run's start holds a clock, delta or screen size out of range");
        }
        var random = new int[GameRandom.StateLength];
        for (int i = 0; i < random.Length; i++)
        {
            random[i] = r.ReadInt32();
        }
        int carryLength = r.ReadInt32();
        if (carryLength is < 0 or > 1 << 20)
        {
            throw new InvalidDataException($"the input carried into the level claims {carryLength} bytes");
        }
        var carry = r.ReadBytes(carryLength);
        if (carry.Length != carryLength)
        {
            throw new EndOfStreamException();
        }
        int count = r.ReadInt32();
        if (count is < 0 or > MaxSettings)
        {
            throw new InvalidDataException($"the run's start claims {count} stored settings");
        }
        var settings = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            string key = r.ReadString();
            if (key.Length == 0 || !settings.TryAdd(key, r.ReadInt32()))
            {
                throw new InvalidDataException($"the run's start holds an empty or repeated setting \"{key}\"");
            }
        }
        return new RunStart
        {
            Seed = seed,
            Platform = (RuntimePlatform)platform,
            GameSeconds = seconds,
            Frame = frame,
            FrameDelta = delta,
            PhysicsBacklog = backlog,
            WallClockTicks = wall,
            ScreenWidth = width,
            ScreenHeight = height,
            Focused = focused,
            RandomState = random,
            InputCarry = carry,
            Settings = settings,
        };
    }
}
