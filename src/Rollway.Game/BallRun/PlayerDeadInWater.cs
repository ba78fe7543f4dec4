namespace Rollway.Game.BallRun;

/// <summary>The callback type of <see cref="GroundCheck.PlayerDiedInWater"/>.</summary>
public delegate void PlayerDeadInWater();
