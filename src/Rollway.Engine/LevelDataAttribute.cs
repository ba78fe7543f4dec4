namespace Rollway.Engine;

/// <summary>
/// A plain class or struct that level data may give as a JSON object (its public settable properties and fields
/// are its keys), such as a material or an animation state.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct)]
public sealed class LevelDataAttribute : Attribute;
