namespace Rollway.Engine;

/// <summary>
/// An engine field that a pooled copy keeps from one use to the next instead of putting back to its construction
/// value: the tree's links, and buffers and physics pieces that the copy refills itself (so a reused copy
/// allocates nothing). Only the engine's own components use it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptByPoolAttribute : Attribute;
