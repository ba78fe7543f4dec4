namespace Rollway.Game.BallRun;

/// <summary>The callback type of <see cref="TimerScript.TimeFinished"/>.</summary>
public delegate void TimeFinish();
