namespace Rollway.Engine.Scenes;

/// <summary>The content folder could not be found; the program cannot start without it.</summary>
public sealed class ContentNotFoundException : Exception
{
    public ContentNotFoundException(string message)
        : base(message)
    {
    }

    public ContentNotFoundException()
    {
    }

    public ContentNotFoundException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
