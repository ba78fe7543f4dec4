namespace Rollway.Game.BallRun;

/// <summary>The callback type of <see cref="GPlayerController.GameFinished"/>.</summary>
public delegate void GameWin();
