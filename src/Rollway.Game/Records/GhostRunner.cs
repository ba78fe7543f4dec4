using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Records;

/// <summary>
/// The ghost of a level's best run: a translucent, ice-blue ball of the ball's shape and size that moves through the run's recorded poses at
/// the level's own time (standing still while the level is paused), and goes two seconds after the run it shows ended.
/// </summary>
/// <remarks>
/// It replays poses, not inputs: a second physics world of the same level would need a second set of the level's
/// scripts, whose statics the player's share, and could still reach into the player's world through them. Poses cannot:
/// the ghost is one object in the runtime's hidden scene with a renderer and nothing else (no collider, no body, no
/// script, no sound), which no find, contact, trigger, event or analytics call ever meets. Placed before drawing
/// (step 5 of the frame); a steady frame allocates nothing.
/// </remarks>
internal sealed class GhostRunner : IFrameSystem
{
    /// <summary>How much of the ghost covers what lies behind it.</summary>
    internal const float Opacity = 0.5f;

    private const double LingerSeconds = 2.0;

    private readonly GameRuntime runtime;
    private readonly RunRecords records;
    private SceneObject? ghost;
    private MeshRenderer? look;
    private GhostPoses? poses;

    public GhostRunner(GameRuntime runtime, RunRecords records)
    {
        this.runtime = runtime;
        this.records = records;
    }

    public bool Shown => poses is not null;

    /// <summary>The ghost's object (for tests: where it is, that it holds nothing but a renderer).</summary>
    internal SceneObject? Object => ghost;

    /// <summary>Shows <paramref name="best"/>'s poses in the look of <paramref name="player"/>'s ball.</summary>
    public void Show(Replay best, SceneObject? player)
    {
        GhostPoses decoded;
        try
        {
            decoded = GhostPoses.Decode(best.Ghost, best.GhostPoses);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"records: the ghost of {best.Scene}'s best run cannot be shown ({e.Message})");
            return;
        }
        var source = player?.GetComponentInChildren<MeshRenderer>();
        if (source is null)
        {
            return;
        }
        if (ghost is null || ghost.IsDestroyed)
        {
            ghost = runtime.HiddenScene.CreateObject("Ghost");
            look = ghost.AddComponent<MeshRenderer>();
        }
        var material = source.SharedMaterial.Clone();
        // Ice blue and glowing faintly, whatever the ball's colours: it reads as the ball's ghost, not a second ball. Paler
        // than this it fades into light planks and tiles.
        material.Colour = new Color(0.30f, 0.78f, 1f, Opacity);
        material.Transparent = true;
        material.Texture = null;
        material.Emission = new Color(0.10f, 0.32f, 0.52f, 1f);
        look!.Mesh = source.Mesh;
        look.SharedMaterial = material;
        look.CastShadows = false;
        look.ReceiveShadows = false;
        ghost.Transform.LocalScale = source.Transform.LossyScale;
        poses = decoded;
        Place(0);
        ghost.SetActive(true);
    }

    public void Hide()
    {
        poses = null;
        if (ghost is { IsDestroyed: false } && ghost.ActiveSelf)
        {
            ghost.SetActive(false);
        }
    }

    public void Tick(GameRuntime rt)
    {
        if (poses is null)
        {
            return;
        }
        if (!records.InRun)
        {
            // The run ended (won, failed): the ghost goes on to the end of its own.
            lingerTime += rt.Time.FrameDelta;
        }
        double t = records.InRun ? records.LevelTime + (records.PausedNow ? 0 : rt.Time.FrameDelta) : lingerTime;
        if (records.InRun)
        {
            lingerTime = t;
        }
        if (t > poses.Duration + LingerSeconds)
        {
            Hide();
            return;
        }
        Place(t);
    }

    private double lingerTime;

    private void Place(double t)
    {
        var (position, rotation) = poses!.At(t);
        ghost!.Transform.Position = position;
        ghost.Transform.Rotation = rotation;
        if (t == 0)
        {
            lingerTime = 0;
        }
    }
}
