namespace Rollway.Engine.Scenes;

/// <summary>A background scene load: its progress from 0 to 1, and whether the switch has happened.</summary>
public sealed class SceneLoadHandle
{
    internal SceneLoadHandle(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    /// <summary>0 when asked for, 0.5 once the file is read, 0.9 once the objects are built, 1 after the switch.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>The load failed (the error is in the log) or was replaced by another load.</summary>
    public bool Failed { get; internal set; }

    internal SceneData? Data { get; set; }
}
