namespace Rollway.Game.BallRun;

/// <summary>The callback type of <see cref="GPlayerController.PlayerDiedWithHadle"/>.</summary>
public delegate void PlayerDeadWithHadle();
