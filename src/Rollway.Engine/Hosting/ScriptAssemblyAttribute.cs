namespace Rollway.Engine.Hosting;

/// <summary>
/// Marks an assembly whose component types scene files may name, once its host has handed it down with
/// <see cref="ScriptAssemblies.Register"/>. With <see cref="ResetStatics"/> its static fields are put back to a fresh
/// program's values every time a runtime starts (see <see cref="StaticState"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ScriptAssemblyAttribute : Attribute
{
    public bool ResetStatics { get; init; }
}
