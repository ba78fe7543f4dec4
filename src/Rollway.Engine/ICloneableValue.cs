namespace Rollway.Engine;

/// <summary>A field value that knows how to copy itself for <c>Instantiate</c> (listener lists, materials).</summary>
public interface ICloneableValue
{
    object CloneFor(CloneMap map);
}
