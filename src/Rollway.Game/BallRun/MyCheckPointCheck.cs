using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;

namespace Rollway.Game.BallRun;

/// <summary>
/// A checkpoint: a trigger volume that records the ball's position and rotation in the checkpoint store, plays a
/// chime and hides its parent (and so itself), so that a retry starts the ball here.
/// </summary>
public sealed class MyCheckPointCheck : Script
{
    public MyCheckPointsManager? myCheckPointManager;
    public AudioClip? checkPointAudio;
    public SceneObject? mainCam;
    public AudioSource? audioSource;

    protected override void OnCreate()
    {
        myCheckPointManager = MyCheckPointsManager.Find(FindWithTag, this);
        mainCam = FindWithTag("MainCamera");
        audioSource = mainCam?.GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || myCheckPointManager is null)
        {
            return;
        }
        myCheckPointManager.playerLastPosition = other.Transform.Position;
        myCheckPointManager.playerLastRotation = other.Transform.EulerAngles;
        if (checkPointAudio is not null)
        {
            audioSource?.PlayOneShot(checkPointAudio, 0.9f);
        }
        if (Transform.Parent is { } parent)
        {
            parent.Object.SetActive(false);
        }
    }
}
