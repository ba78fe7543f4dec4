using Rollway.Engine.Hosting;

// Every game script lives here; play-state flags, single instances and scene-wide events are statics
// that each runtime start puts back to a fresh program's values.
[assembly: ScriptAssembly(ResetStatics = true)]

// The player's stored options (volumes, display mode) apply whichever scene the game starts in.
[assembly: GameModule(typeof(Rollway.Game.Menus.PlayerOptionsModule))]

// A house ad's call to action leads where it says, once the ad has closed.
[assembly: GameModule(typeof(Rollway.Game.Ads.HouseAdActions))]

// The game modes: which scenes are whose, how a level is going, who drives for --autoplay and the soak.
[assembly: GameModule(typeof(Rollway.Game.BallRun.BallRunMode))]
[assembly: GameModule(typeof(Rollway.Game.Kit.KitMode))]

// Level runs recorded, best times kept, the best run's ghost beside the ball, replays played back.
[assembly: GameModule(typeof(Rollway.Game.Records.RunRecords))]
