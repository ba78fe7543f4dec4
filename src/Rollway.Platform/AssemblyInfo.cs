using Rollway.Engine.Hosting;
using Rollway.Platform;

// Scene files may name the platform's widgets; its static state (tween engine, dialog queue, ad networks)
// is reset at every runtime start.
[assembly: ScriptAssembly(ResetStatics = true)]

// Every runtime gets its tween engine, dialogs, analytics and ad networks from here.
[assembly: GameModule(typeof(PlatformModule))]
