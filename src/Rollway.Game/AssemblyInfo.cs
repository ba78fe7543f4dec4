using Rollway.Engine.Hosting;

// Every game script lives here; play-state flags, single instances and scene-wide events are statics
// that each runtime start puts back to a fresh program's values.
[assembly: ScriptAssembly(ResetStatics = true)]
