using Rollway.Engine;

namespace Rollway.Game.BallRun;

/// <summary>A marker script for timer objects in level data; it has no fields and no behaviour of its own.</summary>
public sealed class TimerSimpleScript : Script;
