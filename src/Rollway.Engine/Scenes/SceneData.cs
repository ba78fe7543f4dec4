namespace Rollway.Engine.Scenes;

/// <summary>A scene read from its file and built into detached object trees, ready to be placed.</summary>
public sealed class SceneData
{
    internal SceneData(string name, List<SceneObject> roots, SceneEnvironment environment)
    {
        Name = name;
        Roots = roots;
        Environment = environment;
    }

    public string Name { get; }

    public List<SceneObject> Roots { get; }

    public SceneEnvironment Environment { get; }
}
