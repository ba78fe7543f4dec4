using Rollway.Engine.Hosting;

// Scene files may name the platform's widgets; its static state (tween engine, dialog queue, ad networks)
// is reset at every runtime start.
[assembly: ScriptAssembly(ResetStatics = true)]
