namespace Rollway.Game.Kit.Core;

/// <summary>Which spawn point a respawn uses.</summary>
public enum SpawnMethod
{
    /// <summary>The furthest spawn point reached so far (the highest index passed).</summary>
    SpawnFurthest = 0,

    /// <summary>The spawn point passed most recently.</summary>
    SpawnRecent = 1,

    /// <summary>A spawn point drawn at random at each respawn.</summary>
    RandomSpawn = 2,
}
