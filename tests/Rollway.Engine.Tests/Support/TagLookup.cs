
namespace Rollway.Engine.Tests.Support;

/// <summary>Looks up the object tagged <see cref="tag"/> at creation, as scripts that find a store do.</summary>
public sealed class TagLookup : Script
{
    public string tag = "Store";

    public SceneObject? found;

    protected override void OnCreate() => found = FindWithTag(tag);
}
