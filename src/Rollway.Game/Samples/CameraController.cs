using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.Samples;

/// <summary>
/// Keeps its object at a fixed offset from <see cref="player"/>: the offset it has before the first frame, kept after
/// every frame's updates. It never turns.
/// </summary>
public sealed class CameraController : Script
{
    public SceneObject? player;

    public Vector3 offset;

    protected override void OnStart()
    {
        if (!player.IsAlive())
        {
            Log.Error($"{this}: player is not set; the camera stays where it is");
            return;
        }
        offset = Transform.Position - player.Transform.Position;
    }

    protected override void OnLateUpdate()
    {
        if (player.IsAlive())
        {
            Transform.Position = player.Transform.Position + offset;
        }
    }
}
