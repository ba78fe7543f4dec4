namespace Rollway.Engine;

/// <summary>One line of the log, with the frame it was written in.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, long Frame)
{
    public override string ToString() => $"[{Level.ToString().ToUpperInvariant()}] {Message}";
}
