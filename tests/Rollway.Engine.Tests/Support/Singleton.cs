
namespace Rollway.Engine.Tests.Support;

/// <summary>A single instance that survives scene loads and removes later copies at creation.</summary>
public sealed class Singleton : Script
{
    public static Singleton? instance;

    public int value;

    protected override void OnCreate()
    {
        if (instance.IsAlive())
        {
            Destroy(Object);
            return;
        }
        instance = this;
        KeepAcrossScenes(Object);
    }
}
