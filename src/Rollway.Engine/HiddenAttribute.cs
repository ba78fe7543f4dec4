namespace Rollway.Engine;

/// <summary>A public field that level data cannot set (the scene loader refuses it).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HiddenAttribute : Attribute;
