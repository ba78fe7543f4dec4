using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A bomb that goes off once at the first touch of anything: its explosion effect and sound play and it turns to its
/// burnt look; if the marble was what touched it, the marble is blasted away (and lifted). A respawn makes it as it
/// was at the last checkpoint, clean or burnt.
/// </summary>
/// <remarks>
/// Its object carries a collider, a renderer and an audio source. It keeps the look the level gave it until it
/// explodes; only a restore puts <see cref="cleanMaterial"/> on. A bomb without its renderer or its effect says so
/// once at start-up and never goes off.
/// </remarks>
public sealed class DaxBomb : DaxLevelObject
{
    [Help("The particles played when the bomb explodes.")]
    public ParticleEffect? explosion;

    [Help("The bomb's look before it explodes.")]
    public Material? cleanMaterial;

    [Help("The bomb's look after it has exploded.")]
    public Material? burntMaterial;

    [Help("The strength of the blast on the player.")]
    public float force;

    [Help("How much the blast lifts the player.")]
    public float upwardForce;

    [Help("The reach of the blast.")]
    public float radius;

    private bool exploded;
    private bool savedExploded;

    private MeshRenderer? look;
    private AudioSource? bang;
    private bool inert;
    private readonly List<Collider> caught = new(8);

    protected override void OnStart()
    {
        base.OnStart();
        SaveCheckpointState();
        look = GetComponent<MeshRenderer>();
        bang = GetComponent<AudioSource>();
        if (look is null)
        {
            Log.Error($"{this}: the bomb has no MeshRenderer; it never explodes");
            inert = true;
        }
        if (!explosion.IsAlive())
        {
            Log.Error($"{this}: explosion is not set; the bomb never explodes");
            inert = true;
        }
        if (cleanMaterial is null)
        {
            Log.Error($"{this}: cleanMaterial is not set; a respawn leaves the bomb's look as it is");
        }
        if (burntMaterial is null)
        {
            Log.Error($"{this}: burntMaterial is not set; the bomb keeps its look when it explodes");
        }
        if (bang is null)
        {
            Log.Error($"{this}: the bomb has no AudioSource; it explodes without a sound");
        }
    }

    private static bool Locked => ZephSceneManager.instance is not { } sm || sm.IsDestroyed || sm.inputLocked;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (inert || Locked || !Enabled || exploded)
        {
            return;
        }
        explosion!.Play();
        bang?.Play();
        if (collision.Object.Name.Contains("DaxPlayer", StringComparison.Ordinal))
        {
            var centre = Transform.Position;
            caught.Clear();
            Physics.OverlapSphere(centre, radius, caught);
            for (int i = 0; i < caught.Count; i++)
            {
                var c = caught[i];
                if (c.Object.Name.Contains("DaxPlayer", StringComparison.Ordinal))
                {
                    c.AttachedRigidBody?.AddExplosionForce(force, centre, radius, upwardForce, ForceMode.Impulse);
                }
            }
            caught.Clear();
        }
        if (burntMaterial is not null)
        {
            look!.SharedMaterial = burntMaterial;
        }
        exploded = true;
    }

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        savedExploded = exploded;
    }

    /// <summary>Back to the saved pose and state, with the clean or the burnt look to match.</summary>
    public override void RestoreCheckpointState()
    {
        base.RestoreCheckpointState();
        exploded = savedExploded;
        if (look is not null && (exploded ? burntMaterial : cleanMaterial) is { } m)
        {
            look.SharedMaterial = m;
        }
    }
}
