using Rollway.Engine.Hosting;

namespace Rollway.Engine.Scenes;

/// <summary>
/// Loads scenes by build index or by name, at once or in the background. A load takes effect at the end of the
/// frame in which it was asked for (a background load a frame or two later); objects kept across scenes stay.
/// A scene that fails to load leaves the current one running and writes one error line.
/// </summary>
public sealed class SceneManager
{
    private readonly GameRuntime runtime;
    private readonly SceneReader reader;
    private string? pendingName;
    private SceneLoadHandle? pendingAsync;

    internal SceneManager(GameRuntime runtime)
    {
        this.runtime = runtime;
        reader = new SceneReader(runtime);
        ActiveScene = new Scene(runtime, "Untitled", -1);
    }

    public Scene ActiveScene { get; private set; }

    public BuildList BuildList => runtime.Content.BuildList;

    public int SceneCountInBuildSettings => BuildList.Count;

    public SceneReader Reader => reader;

    /// <summary>True between a load request and the switch.</summary>
    public bool IsSwitchPending => pendingName is not null || pendingAsync is not null;

    /// <summary>The error line of the last load that failed, until the next load succeeds.</summary>
    public string? LastLoadError { get; private set; }

    /// <summary>How many scenes have been switched to since the runtime started.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a new scene has been placed and every script of it has started.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before the active scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>
    /// Raised with the new scene's name once the old scene is gone and before any object of the new one exists: the
    /// moment a run recorder notes what the level starts from, and a replay puts that back.
    /// </summary>
    public event Action<string>? SceneStarting;

    public void LoadScene(int buildIndex)
    {
        if (ResolveIndex(buildIndex) is { } name)
        {
            Request(name);
        }
    }

    public void LoadScene(string name)
    {
        if (ResolveName(name) is { } n)
        {
            Request(n);
        }
    }

    /// <summary>
    /// Loads a scene at once, outside any frame (a host's first scene, a replay's level): the switch the end of a frame
    /// would make, made now. Throws <see cref="InvalidOperationException"/> with the loader's line when it does not load.
    /// </summary>
    public void SwitchNow(string name)
    {
        if (runtime.InFrame)
        {
            throw new InvalidOperationException($"SwitchNow({name}) inside a frame; use LoadScene");
        }
        LoadScene(name);
        if (!IsSwitchPending && LastLoadError is { } refused)
        {
            throw new InvalidOperationException($"scene {name} did not load: {refused}");
        }
        ProcessPendingSwitch();
        if (LastLoadError is { } error)
        {
            throw new InvalidOperationException($"scene {name} did not load: {error}");
        }
    }

    /// <summary>Starts a background load; the switch happens when it completes.</summary>
    public SceneLoadHandle LoadSceneAsync(int buildIndex)
    {
        var name = ResolveIndex(buildIndex);
        return name is null ? FailedHandle(buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), buildIndex) : RequestAsync(name);
    }

    public SceneLoadHandle LoadSceneAsync(string name)
    {
        var n = ResolveName(name);
        return n is null ? FailedHandle(name, -1) : RequestAsync(n);
    }

    private static SceneLoadHandle FailedHandle(string name, int index) => new(name, index) { Failed = true, IsDone = true };

    private string? Refuse(string message)
    {
        LastLoadError = message;
        Log.Error(message);
        return null;
    }

    private string? ResolveIndex(int buildIndex) =>
        BuildList.Refusal(buildIndex) is { } why ? Refuse(why) : BuildList[buildIndex];

    private string? ResolveName(string name) => BuildList.Refusal(name) is { } why ? Refuse(why) : name;

    private void Request(string name)
    {
        CancelAsync();
        pendingName = name;
    }

    private SceneLoadHandle RequestAsync(string name)
    {
        CancelAsync();
        pendingName = null;
        pendingAsync = new SceneLoadHandle(name, BuildList.IndexOf(name));
        return pendingAsync;
    }

    private void CancelAsync()
    {
        if (pendingAsync is not null)
        {
            pendingAsync.Failed = true;
            pendingAsync.IsDone = true;
            pendingAsync = null;
        }
    }

    /// <summary>At the end of the frame: switch to a requested scene, or move a background load on.</summary>
    internal void ProcessPendingSwitch()
    {
        if (pendingName is not null)
        {
            var name = pendingName;
            pendingName = null;
            var data = Read(name);
            if (data is not null)
            {
                Switch(data);
            }
            return;
        }
        if (pendingAsync is { } h)
        {
            if (h.Data is null)
            {
                h.Data = Read(h.SceneName);
                if (h.Data is null)
                {
                    h.Failed = true;
                    h.IsDone = true;
                    pendingAsync = null;
                    return;
                }
                h.Progress = 0.9f;
                return;
            }
            pendingAsync = null;
            Switch(h.Data);
            h.Data = null;
            h.Progress = 1f;
            h.IsDone = true;
        }
    }

    private SceneData? Read(string name)
    {
        try
        {
            return reader.ReadScene(name);
        }
        catch (SceneLoadException e)
        {
            LastLoadError = e.Message;
            Log.Error(e.Message);
            return null;
        }
    }

    private void Switch(SceneData data)
    {
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        Unload(old);
        SceneStarting?.Invoke(data.Name);
        LastLoadError = null;
        var scene = new Scene(runtime, data.Name, BuildList.IndexOf(data.Name)) { Environment = data.Environment };
        ActiveScene = scene;
        LoadCount++;
        foreach (var root in data.Roots)
        {
            Scene.AssignScene(root, scene);
            scene.RootList.Add(root);
        }
        // Every active script gets OnCreate and OnEnable in hierarchy order, then every one gets OnStart.
        var placed = data.Roots;
        for (int i = 0; i < placed.Count; i++)
        {
            var root = placed[i];
            if (root.Scene == scene)
            {
                Lifecycle.AwakenTree(root);
            }
        }
        runtime.Scripts.FlushStarts();
        Log.Info($"scene {scene.Name} loaded (build index {scene.BuildIndex})");
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>The roots of a scene being torn down; kept from load to load (emptied after), so an unload allocates no copy.</summary>
    private readonly List<SceneObject> unloading = [];

    private void Unload(Scene scene)
    {
        scene.IsLive = false;
        TearDownRoots(scene);
        runtime.ProcessPendingDestroys();
        scene.ReleasePools();
    }

    private void TearDownRoots(Scene scene)
    {
        // A destroy hook that unloads again meets the list in use and takes one of its own.
        var roots = unloading.Count == 0 ? unloading : [];
        roots.AddRange(scene.RootList);
        try
        {
            runtime.TearDown(roots);
        }
        finally
        {
            roots.Clear();
        }
        scene.RootList.Clear();
    }

    /// <summary>Places a scene built in code (tests) as the active scene, as a load would.</summary>
    public Scene LoadBuilt(string name, IEnumerable<SceneObject> roots)
    {
        var data = new SceneData(name, [.. roots], new SceneEnvironment());
        Switch(data);
        return ActiveScene;
    }

    internal void UnloadAll()
    {
        Unload(ActiveScene);
        KeptUnload();
    }

    private void KeptUnload()
    {
        TearDownRoots(runtime.KeptScene);
        TearDownRoots(runtime.HiddenScene);
    }
}
