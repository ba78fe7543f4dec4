namespace Rollway.Engine;

/// <summary>A field that <c>Instantiate</c> leaves at its default in the copy (runtime caches, handles).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotClonedAttribute : Attribute;
