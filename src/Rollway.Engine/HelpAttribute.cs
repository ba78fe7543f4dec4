namespace Rollway.Engine;

/// <summary>The one-line help of a level-data field, shown by tools and in load errors.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HelpAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}
