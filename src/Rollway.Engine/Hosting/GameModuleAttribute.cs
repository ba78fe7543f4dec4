namespace Rollway.Engine.Hosting;

/// <summary>Names the <see cref="IGameModule"/> an assembly brings.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class GameModuleAttribute(Type moduleType) : Attribute
{
    public Type ModuleType { get; } = moduleType;
}
