using Rollway.Engine.Hosting;

namespace Rollway.Engine.Scenes;

/// <summary>
/// A loaded scene: its name, build index and root objects in hierarchy order. The runtime holds one active
/// scene and one scene of objects kept across loads.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(GameRuntime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public GameRuntime Runtime { get; }

    public string Name { get; }

    /// <summary>Position in the build list; −1 for the scene of kept objects and for scenes made in code.</summary>
    public int BuildIndex { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLive { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Sky, ambient light and fog of the scene.</summary>
    public SceneEnvironment Environment { get; internal set; } = new();

    internal List<SceneObject> RootList => roots;

    private ScenePools? pools;

    /// <summary>The copies of templates destroyed in this scene, waiting to be handed out again.</summary>
    internal ScenePools Pools => pools ??= new ScenePools();

    /// <summary>Lets every pooled copy go (the scene unloads).</summary>
    internal void ReleasePools()
    {
        pools?.ReleaseAll();
        pools = null;
    }

    /// <summary>Places a detached object tree in this scene as a root and brings it to life.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Scene is not null)
        {
            throw new InvalidOperationException($"{obj.Name} is already in scene {obj.Scene.Name}");
        }
        if (obj.Transform.Parent is not null)
        {
            throw new InvalidOperationException($"{obj.Name} is a child; place its root instead");
        }
        AssignScene(obj, this);
        roots.Add(obj);
        Runtime.PlaceDetached(obj);
        return obj;
    }

    /// <summary>Makes a new empty object as a root of this scene.</summary>
    public SceneObject CreateObject(string name) => Add(new SceneObject(name));

    internal static void AssignScene(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var c in obj.Transform.ChildList)
        {
            AssignScene(c.Object, scene);
        }
    }

    internal void AddRootInternal(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
        AssignScene(obj, this);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Set while objects are taken out of this scene's roots in one pass.</summary>
    private bool pruning;

    [ThreadStatic]
    private static List<Scene>? pruned;

    /// <summary>Takes every root object among <paramref name="objects"/> out of its scene's roots, one pass per scene, order kept.</summary>
    internal static void RemoveRootsForDestroy(IReadOnlyList<SceneObject> objects)
    {
        var scenes = pruned ??= new List<Scene>(4);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Transform.Parent is null && o.Scene is { } scene)
            {
                o.leavingScene = true;
                if (!scene.pruning)
                {
                    scene.pruning = true;
                    scenes.Add(scene);
                }
            }
        }
        foreach (var scene in scenes)
        {
            scene.roots.RemoveAll(static o => o.leavingScene);
            scene.pruning = false;
        }
        scenes.Clear();
        for (int i = 0; i < objects.Count; i++)
        {
            objects[i].leavingScene = false;
        }
    }

    internal int RootIndex(SceneObject obj) => roots.IndexOf(obj);

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
