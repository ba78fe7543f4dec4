using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.BallRun;

public sealed class CheckpointAndSwipeTests : IDisposable
{
    private readonly Course c = new();

    public void Dispose() => c.Dispose();

    /// <summary>Two checkpoints taken in order: the record is the ball's place at the second, and both arches are gone.</summary>
    [Fact]
    public void The_later_checkpoint_overwrites_the_record()
    {
        c.Game.RunFrames(2);
        c.Place(new Vector3(0, 0.55f, 11), new Vector3(0, 0, 5));
        c.Game.RunUntil(() => !c.Shown("Checkpoint 1"), 2f);
        c.Place(new Vector3(0, 0.55f, 27), new Vector3(0, 0, 5));
        Assert.True(c.Game.RunUntil(() => !c.Shown("Checkpoint 2"), 2f));
        Assert.InRange(c.Store.playerLastPosition.Z, 27f, 29f);
        Assert.Contains(c.Game.Sounds, s => s.Clip == "checkpoint" && s.Volume == 0.9f && s.Source == "Main Camera");
    }

    /// <summary>A checkpoint without a parent stays and records the ball each time it passes.</summary>
    [Fact]
    public void A_checkpoint_without_parent_records_again_and_again()
    {
        var gate = new SceneObject("Loose Gate");
        var box = gate.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3, 2, 0.5f);
        gate.AddComponent<MyCheckPointCheck>();
        gate.Transform.Position = new Vector3(0, 1, 20);
        c.Game.Runtime.ActiveScene.Add(gate);
        c.Game.RunFrames(2);
        for (int pass = 0; pass < 2; pass++)
        {
            c.Store.playerLastPosition = Vector3.Zero;
            c.Place(new Vector3(0, 0.55f, 19), new Vector3(0, 0, 4));
            Assert.True(c.Game.RunUntil(() => c.Store.playerLastPosition != Vector3.Zero, 1f));
            Assert.True(gate.ActiveInHierarchy);
        }
    }

    /// <summary>A record at exactly (0, 0, 0) counts as no checkpoint; loading the level again keeps one store with its values.</summary>
    [Fact]
    public void Zero_record_is_no_checkpoint_and_the_store_survives_reloads()
    {
        var store = c.Store;
        store.playerLastPosition = Vector3.Zero;
        store.retryCheckCount = 2;
        c.Game.LoadScene("BallRunTestCourse");
        c.Game.RunFrames(1);
        Assert.Same(store, c.Store);
        Assert.Single(c.Game.FindObjectsOfType<MyCheckPointsManager>());
        Assert.Equal(2, store.retryCheckCount);
        Assert.True(Vector3.Distance(Course.Start, c.Ball.Transform.Position) < 0.1f);
    }

    private float cameraYaw => c.Camera.angleRot;

    /// <summary>A press and a release one frame apart; the held wall clock moves by exactly <paramref name="lasting"/> in between.</summary>
    private void Swipe(Vector2 from, Vector2 to, TimeSpan lasting)
    {
        c.Game.WallClock.Hold();
        c.Game.Input.PointerDown(from);
        c.Game.RunFrame();
        c.Game.WallClock.Advance(lasting);
        c.Game.Input.PointerUp(to);
        c.Game.RunFrame();
        c.Game.WallClock.Release();
    }

    /// <summary>Swipes in the middle of the screen turn the camera: more than 50 px within 0.3 s of wall-clock time.</summary>
    [Theory]
    [InlineData(51f, 0f, 200, -90f)]
    [InlineData(-51f, 0f, 200, 90f)]
    [InlineData(50f, 0f, 200, 0f)]
    [InlineData(120f, 0f, 300, -90f)]
    [InlineData(120f, 0f, 301, 0f)]
    [InlineData(0f, 80f, 100, 0f)]
    public void Swipes_need_distance_and_speed(float dx, float dy, int milliseconds, float turn)
    {
        c.Game.RunFrames(2);
        float before = cameraYaw;
        var centre = new Vector2(640, 360);
        Swipe(centre, centre + new Vector2(dx, dy), TimeSpan.FromMilliseconds(milliseconds));
        Assert.Equal(turn, cameraYaw - before);
    }

    /// <summary>Up, down and diagonal swipes raise their events; a diagonal raises a horizontal and a vertical one together.</summary>
    [Fact]
    public void Diagonal_swipes_raise_two_events()
    {
        var swipes = c.Game.FindObjectOfType<SwipeManagerScript>()!;
        var seen = new List<string>();
        swipes.OnSwipeUp.AddListener(() => seen.Add("up"));
        swipes.OnSwipeDown.AddListener(() => seen.Add("down"));
        swipes.OnSwipeRight.AddListener(() => seen.Add("right"));
        swipes.OnSwipeLeft.AddListener(() => seen.Add("left"));
        c.Game.RunFrames(2);
        Swipe(new Vector2(600, 300), new Vector2(700, 420), TimeSpan.Zero);
        Swipe(new Vector2(600, 420), new Vector2(600, 340), TimeSpan.Zero);
        Assert.Equal(["right", "up", "down"], seen);
    }

    /// <summary>
    /// A touch that begins outside the middle rectangle and ends inside it is measured from the previous start point.
    /// On a phone the pointer follows the first finger, so the fingers here move it too.
    /// </summary>
    [Fact]
    public void A_touch_from_outside_uses_the_previous_start()
    {
        var swipes = c.Game.FindObjectOfType<SwipeManagerScript>()!;
        c.Game.RunFrames(2);
        void Finger(int id, Engine.Input.TouchPhase phase, Vector2 at)
        {
            c.Game.Input.MovePointer(at);
            c.Game.Input.Touch(id, phase, at);
            c.Game.RunFrame();
        }
        Finger(1, Engine.Input.TouchPhase.Began, new Vector2(640, 360));
        Finger(1, Engine.Input.TouchPhase.Ended, new Vector2(660, 360));
        Assert.Equal(new Vector2(660, 360), swipes.fingerUp);
        Finger(2, Engine.Input.TouchPhase.Began, new Vector2(100, 100));
        float before = cameraYaw;
        Finger(2, Engine.Input.TouchPhase.Ended, new Vector2(740, 360));
        Assert.Equal(-90f, cameraYaw - before);
    }
}
