using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Scenes;
using Rollway.Engine.Storage;
using Rollway.Engine.UI;

namespace Rollway.Engine.Hosting;

/// <summary>
/// One running game: the scenes, the frame loop and the engine's services. A host (the desktop window or the
/// headless harness) feeds it time and input by calling <see cref="RunFrame"/> once per frame, on one thread.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<(FramePhase Phase, int Order, IFrameSystem System)> systems = [];
    private List<SceneObject> pendingDestroy = [];
    private readonly List<(SceneObject Obj, double At, int Life)> delayedDestroys = [];
    private List<SceneObject> destroying = [];
    private readonly List<Component> tearDownScratch = [];
    private readonly ManualWallClock? followClock;
    private readonly SteadyWallClock? steadyClock;
    private double physicsAccumulator;
    private readonly DataFolderLock dataLock;
    private bool inFrame;
    private bool disposed;

    public GameRuntime(RuntimeOptions options)
    {
        Options = options;
        Content = ContentLibrary.Open(options.ContentDirectory);
        DataDirectory = DataFolder.Resolve(options.DataDirectory);
        Log.Configure(DataDirectory, () => Time.Frame, options.EchoLogToConsole);
        dataLock = DataFolderLock.Acquire(DataDirectory);
        if (dataLock.Shared)
        {
            Log.Warning($"data folder {DataDirectory} is in use by another Rollway: settings are shared, each change merged by key (the newer write wins)");
            Notices.Post("Another Rollway is using this data folder: settings are shared, the newer change wins", brief: false);
        }
        Platform = options.Platform;
        Random = new GameRandom(options.Seed);
        Seed = options.Seed;
        WallClock = options.WallClock ?? new SystemWallClock();
        if (options.WallClockFollowsGameTime)
        {
            followClock = WallClock as ManualWallClock;
        }
        steadyClock = WallClock as SteadyWallClock;
        Screen.SetSize(options.ScreenWidth, options.ScreenHeight);
        Screen.FocusChangedInternal += focused => FocusChanged?.Invoke(focused);
        Sequences = new SequenceRunner(Time);
        Settings = new StoredSettings(DataDirectory);
        Input = new InputState(options.InputSource ?? new ScriptedInput(), InputBindings.Load(Content), Time);
        Physics = new PhysicsWorld(Time, PhysicsSettings.Load(Content));
        Audio = new AudioSystem(this, options.AudioBackend ?? new SilentAudioBackend(), AudioClipLibrary.Load(Content));
        Graphics = new GraphicsRegistry(this);
        UI = new UISystem(this);
        KeptScene = new Scene(this, "KeptAcrossScenes", -1);
        HiddenScene = new Scene(this, "Hidden", -1);
        Scenes = new SceneManager(this);
        if (options.AttachModules)
        {
            foreach (var module in ScriptAssemblies.Modules())
            {
                module.Attach(this);
            }
        }
        options.Configure?.Invoke(this);
    }

    public RuntimeOptions Options { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; }

    public StoredSettings Settings { get; }

    public ScreenInfo Screen { get; } = new();

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public AudioSystem Audio { get; }

    public GraphicsRegistry Graphics { get; }

    public UISystem UI { get; }

    public ContentLibrary Content { get; }

    public ServiceRegistry Services { get; } = new();

    /// <summary>Messages for the player from layers without an interface (shown as toasts by the platform).</summary>
    public Notices Notices { get; } = new();

    /// <summary>Another game held the data folder when this one started (settings writes then merge by key).</summary>
    public bool DataFolderShared => dataLock.Shared;

    public SequenceRunner Sequences { get; }

    public GameRandom Random { get; }

    /// <summary>Phase timings of the last frame.</summary>
    public FrameStats Stats { get; } = new();

    public int Seed { get; }

    public IWallClock WallClock { get; }

    public RuntimePlatform Platform { get; }

    public string DataDirectory { get; }

    internal ScriptRegistry Scripts { get; } = new();

    /// <summary>The scene of objects kept across loads (searched first by every find).</summary>
    public Scene KeptScene { get; }

    /// <summary>
    /// Objects of the game's own modules that scripts never meet: no find returns them, no scene lists them, loads leave
    /// them be; their renderers are drawn like any other (the ghost of a best run). Give them no collider, body, sound or
    /// script that reaches into the level.
    /// </summary>
    public Scene HiddenScene { get; }

    public Scene ActiveScene => Scenes.ActiveScene;

    /// <summary>Set by <see cref="Quit"/>; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when the window gains (true) or loses (false) focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised after a frame completes, on the main thread.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once when the runtime is disposed, before any scene is unloaded (the game is ending).</summary>
    public event Action? Disposing;

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit()
    {
        if (!QuitRequested)
        {
            Log.Info("quit requested");
        }
        QuitRequested = true;
    }

    /// <summary>Registers a module's per-frame work; lower <paramref name="order"/> runs first within a phase.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system, int order = 0)
    {
        systems.Add((phase, order, system));
        systems.Sort(static (a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// Runs one frame: input and interface events, the fixed physics steps, OnUpdate, sequences and delayed calls,
    /// module systems (tweens), OnLateUpdate, drawing through <paramref name="render"/>, then pending destroys and a
    /// requested scene switch.
    /// </summary>
    public void RunFrame(float deltaSeconds, Action<GameRuntime>? render = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        inFrame = true;
        try
        {
            Stats.Begin();
            Time.BeginFrame(deltaSeconds);
            var frameTime = TimeSpan.FromSeconds(Time.FrameDelta);
            followClock?.Follow(frameTime);
            steadyClock?.Follow(frameTime);
            // What another game on the same data folder stored is read before any script of this frame.
            Settings.Refresh();
            Input.BeginFrame();
            RunSystems(FramePhase.AfterInput);
            UI.DispatchInput();
            Stats.EndInput();

            Scripts.FlushStarts();
            physicsAccumulator += Time.FrameDelta;
            float step = Time.FixedDelta;
            int steps = 0;
            while (physicsAccumulator >= step - 1e-7 && steps < MaxPhysicsStepsPerFrame)
            {
                Time.InPhysicsStep = true;
                try
                {
                    Scripts.RunPhysicsStep();
                    Physics.Simulate(step);
                }
                finally
                {
                    Time.InPhysicsStep = false;
                }
                physicsAccumulator -= step;
                steps++;
                Scripts.FlushStarts();
            }
            if (steps == MaxPhysicsStepsPerFrame)
            {
                // Drop the backlog rather than spiral: the game slows down instead of freezing.
                physicsAccumulator = Math.Min(physicsAccumulator, step);
            }
            Physics.FrameSteps = steps;
            Stats.EndPhysics();

            Scripts.RunUpdate();
            Graphics.TickAnimations(Time.FrameDelta);
            Sequences.Tick();
            TickDelayedDestroys();
            Stats.EndUpdate();
            RunSystems(FramePhase.AfterUpdate);
            Stats.EndSystems();
            Scripts.FlushStarts();
            Scripts.RunLateUpdate();
            RunSystems(FramePhase.BeforeRender);
            Graphics.TickParticles(Time.FrameDelta);
            Audio.Tick(Time.FrameDelta);
            Stats.EndLate();
            render?.Invoke(this);
            Stats.EndRender();
            ProcessPendingDestroys();
            RunSystems(FramePhase.EndOfFrame);
            Scenes.ProcessPendingSwitch();
            Input.EndFrame();
            Stats.EndFrame();
        }
        finally
        {
            inFrame = false;
        }
        FrameEnded?.Invoke();
    }

    /// <summary>Game time not yet stepped by the physics, in seconds (carried from frame to frame).</summary>
    internal double PhysicsBacklog
    {
        get => physicsAccumulator;
        set => physicsAccumulator = value;
    }

    /// <summary>How far game time is past the last physics step, as a fraction of a step (for drawing interpolated poses).</summary>
    public float PhysicsInterpolation => (float)Math.Clamp(physicsAccumulator / Time.FixedDelta, 0.0, 1.0);

    /// <summary>
    /// A hash of every physics body's pose and velocity, kept objects first, then the active scene, in hierarchy
    /// order (<see cref="PhysicsWorld.StateHash"/>): equal hashes, equal runs, across processes too.
    /// </summary>
    public ulong StateHash() => Physics.StateHash(KeptScene, ActiveScene);

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame => inFrame;

    private void RunSystems(FramePhase phase)
    {
        foreach (var (p, _, system) in systems)
        {
            if (p != phase)
            {
                continue;
            }
            try
            {
                system.Tick(this);
            }
            catch (Exception e)
            {
                Guard.Report(system, $"{phase} system", e);
            }
        }
    }

    // ---- finding ---------------------------------------------------------------------------------------

    /// <summary>The first active object with the tag: kept objects first, then the active scene in hierarchy order.</summary>
    public SceneObject? FindWithTag(string tag) => Finder.First(this, tag, static (o, t) => o.CompareTag(t), false);

    public SceneObject[] FindAllWithTag(string tag) => Finder.All(this, tag, static (o, t) => o.CompareTag(t), false);

    /// <summary>The first active object with that exact name, in the same order as <see cref="FindWithTag"/>.</summary>
    public SceneObject? Find(string name) => Finder.First(this, name, static (o, n) => o.Name == n, false);

    public SceneObject? Find(string name, bool includeInactive) => Finder.First(this, name, static (o, n) => o.Name == n, includeInactive);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Finder.FirstComponent<T>(this, includeInactive);

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Finder.AllComponents<T>(this, includeInactive);

    // ---- creating and destroying -----------------------------------------------------------------------

    /// <summary>Makes a new empty object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name) => ActiveScene.CreateObject(name);

    /// <summary>Makes a new interface element (with a rect transform) at the root of the active scene.</summary>
    public SceneObject CreateUIObject(string name) => ActiveScene.Add(SceneObject.CreateUI(name));

    /// <summary>
    /// Deep-copies a template (or a live object) into the active scene. A copy of a template (an object in no scene,
    /// such as a prefab) that was destroyed earlier in this scene is reused: it comes back exactly as a fresh copy
    /// would, so a shot or a puff of smoke allocates nothing once the first few have gone.
    /// </summary>
    public SceneObject Instantiate(SceneObject template) => Place(Copy(template));

    /// <summary>Deep-copies a template into the active scene at a world position and rotation (reusing a destroyed copy, as above).</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var copy = Copy(template);
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return Place(copy);
    }

    /// <summary>Copies made by <see cref="Instantiate(SceneObject)"/> since the runtime began, pooled or fresh (see <see cref="SequenceRunner.StartedCount"/>).</summary>
    public long CopiesMade { get; private set; }

    private SceneObject Copy(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        CopiesMade++;
        if (template.Scene is not null)
        {
            return CloneMap.CloneTree(template);
        }
        var scene = ActiveScene;
        var pool = scene.Pools.For(scene, template);
        return pool.Take() ?? pool.MakeFresh();
    }

    private SceneObject Place(SceneObject copy)
    {
        Scene.AssignScene(copy, ActiveScene);
        ActiveScene.RootList.Add(copy);
        PlaceDetached(copy);
        return copy;
    }

    /// <summary>Brings a tree that just joined a live scene to life.</summary>
    internal void PlaceDetached(SceneObject obj)
    {
        Lifecycle.AwakenTree(obj);
    }

    /// <summary>
    /// Destroys an object (and its subtree). It counts as destroyed at once, or after <paramref name="delaySeconds"/>
    /// of game time; its OnDisable and OnDestroy run at the end of that frame, then it leaves the scene.
    /// </summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (!obj.IsAlive())
        {
            return;
        }
        if (obj.Scene is null)
        {
            // A detached template has no lifecycle to run.
            MarkDestroyed(obj);
            return;
        }
        if (float.IsFinite(delaySeconds) && delaySeconds > 0)
        {
            delayedDestroys.Add((obj, Time.NowPrecise + delaySeconds, obj.life));
            return;
        }
        MarkDestroyed(obj);
        pendingDestroy.Add(obj);
    }

    /// <summary>Removes one component at the end of the frame (a transform cannot be removed).</summary>
    public void Destroy(Component? component)
    {
        if (!component.IsAlive() || component is Transform)
        {
            return;
        }
        component.destroyedSelf = true;
        if (component is Script s)
        {
            Sequences.StopAll(s);
        }
        var obj = component.Object;
        if (obj.Scene is null)
        {
            obj.RemoveComponent(component);
            return;
        }
        pendingComponentDestroys.Add(component);
    }

    private readonly List<Component> pendingComponentDestroys = [];

    private static void MarkDestroyed(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.Runtime?.Sequences.StopAllOn(obj);
        foreach (var c in obj.Transform.ChildList)
        {
            MarkDestroyed(c.Object);
        }
    }

    /// <summary>Marks a root object (or the root of <paramref name="obj"/>) to survive scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.Object;
        if (root != obj)
        {
            Log.Warning($"KeepAcrossScenes({obj.Name}): only root objects are kept; keeping its root {root.Name}");
        }
        if (root.Scene == KeptScene || root.Scene is null)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        KeptScene.AddRootInternal(root);
    }

    private void TickDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }
        double now = Time.NowPrecise + 1e-6;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            var (obj, at, life) = delayedDestroys[i];
            if (obj.life != life)
            {
                // Meant for an earlier life of a pooled copy that is out again.
                delayedDestroys.RemoveAt(i--);
            }
            else if (now >= at || obj.IsDestroyed)
            {
                delayedDestroys.RemoveAt(i--);
                Destroy(obj);
            }
        }
    }

    internal void ProcessPendingDestroys()
    {
        // Destroy hooks may destroy more; keep going until nothing is pending.
        for (int guard = 0; guard < 16 && (pendingDestroy.Count > 0 || pendingComponentDestroys.Count > 0); guard++)
        {
            if (pendingComponentDestroys.Count > 0)
            {
                var comps = pendingComponentDestroys.ToArray();
                pendingComponentDestroys.Clear();
                foreach (var c in comps)
                {
                    Lifecycle.Deactivate(c);
                    RunDestroyHook(c);
                    c.Object.RemoveComponent(c);
                }
            }
            if (pendingDestroy.Count > 0)
            {
                if (destroying.Count > 0)
                {
                    // Called again from a hook of the teardown under way: that one's list is still being worked through.
                    var objs = pendingDestroy.ToArray();
                    pendingDestroy.Clear();
                    TearDown(objs);
                    continue;
                }
                // Swapped, not copied (nothing allocated): hooks may destroy more while these are torn down.
                (destroying, pendingDestroy) = (pendingDestroy, destroying);
                try
                {
                    TearDown(destroying);
                }
                finally
                {
                    destroying.Clear();
                }
            }
        }
    }

    /// <summary>
    /// Runs the disable hooks of every subtree, then their destroy hooks, and takes them out of their scene, so no
    /// script sees a half-destroyed set of objects from its OnDisable.
    /// </summary>
    internal void TearDown(params SceneObject[] roots) => TearDown((IReadOnlyList<SceneObject>)roots);

    internal void TearDown(IReadOnlyList<SceneObject> roots)
    {
        // Pooled copies destroyed as whole trees go back to their pool: their physics is parked, not freed.
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.pooled is { } pc && root.Transform.Parent is null && pc.Pool.Accepts(pc))
            {
                pc.MarkParking(true);
            }
        }
        // Reentrant: a destroy hook may unload the scene, which tears down more.
        var all = tearDownScratch.Count == 0 ? tearDownScratch : [];
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], all);
        }
        foreach (var c in all)
        {
            Lifecycle.Deactivate(c);
        }
        foreach (var c in all)
        {
            RunDestroyHook(c);
        }
        all.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            ClearActive(roots[i]);
        }
        // Out of their scenes' root lists and their parents' child lists in one pass per list, not one per object:
        // a scene of thousands unloads in linear time.
        Scene.RemoveRootsForDestroy(roots);
        Transform.DetachFromParentsForDestroy(roots);
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            Scene.AssignScene(root, null);
            if (root.parking && root.pooled is { } pc)
            {
                pc.Pool.Return(pc);
            }
        }

        static void Collect(SceneObject o, List<Component> into)
        {
            o.IsDestroyed = true;
            o.Runtime?.Sequences.StopAllOn(o);
            into.AddRange(o.ComponentList);
            foreach (var c in o.Transform.ChildList)
            {
                Collect(c.Object, into);
            }
        }

        static void ClearActive(SceneObject o)
        {
            o.ActiveInHierarchy = false;
            foreach (var c in o.Transform.ChildList)
            {
                ClearActive(c.Object);
            }
        }
    }

    private static void RunDestroyHook(Component c)
    {
        if (!c.awake)
        {
            return;
        }
        c.awake = false;
        if (c is Script s)
        {
            Guard.Run(s, "OnDestroy", static x => x.RunDestroy());
        }
        else
        {
            try
            {
                c.OnEngineDestroy();
            }
            catch (Exception e)
            {
                Guard.Report(c, "destroy", e);
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            try
            {
                Disposing?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error($"while the game ended: {e.GetType().Name}: {e.Message}");
            }
            Scenes.UnloadAll();
            Audio.Dispose();
            Physics.Dispose();
        }
        finally
        {
            dataLock.Dispose();
            Log.Shutdown();
        }
    }
}
