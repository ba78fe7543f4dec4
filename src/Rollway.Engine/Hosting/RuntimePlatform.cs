namespace Rollway.Engine.Hosting;

/// <summary>The device the game believes it runs on. Desktop unless started with <c>--platform android</c>.</summary>
public enum RuntimePlatform
{
    Desktop,
    Android,
}
