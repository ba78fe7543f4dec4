using Rollway.Engine;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// Marks an object as a place the marble is put on. It is listed in the scene manager's spawn points, and its
/// collider's height sets how high the marble starts above it.
/// </summary>
public class ZephSpawnPoint : Script
{
}
