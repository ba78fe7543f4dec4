/*
 * Drives touches made by code through a headless game and checks what a frame's reader sees of
 * them. A test queues changes on the input state under an owner object and a finger number, runs a
 * frame, then reads the touch list; nothing queued shows in that list until a frame has run.
 * Device fingers come in by the separate route of the game's fake input, so the two kinds can be
 * mixed and told apart by id. The last test measures memory instead of phases.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Input;

/// <summary>Fingers that code puts on the screen (a key-bound jump, a route bot), read like the device's own.</summary>
public sealed class VirtualTouchTests : IDisposable
{
    private readonly HeadlessGame game = Games.Start();
    private readonly object owner = new();

    public VirtualTouchTests() => game.LoadText("""{ "objects": [ ] }""");

    public void Dispose() => game.Dispose();

    private InputState State => game.Runtime.Input;

    /// <summary>
    /// Fails unless exactly one touch is listed, so each use also proves that no other finger
    /// lingers.
    /// </summary>
    private Touch Only()
    {
        Assert.Equal(1, State.TouchCount);
        return State.GetTouch(0);
    }

    [Fact]
    public void A_finger_from_code_goes_through_its_phases_after_the_real_fingers()
    {
        int id = State.SetVirtualTouch(owner, 0, new Vector2(100, 50));
        Assert.True(id >= InputState.VirtualFingerBase);
        game.Input.Touch(0, TouchPhase.Began, new Vector2(5, 5));
        game.RunFrame();
        Assert.Equal(2, State.TouchCount);
        Assert.Equal(0, State.GetTouch(0).FingerId);
        Assert.Equal(new Touch(id, new Vector2(100, 50), Vector2.Zero, TouchPhase.Began, 1), State.GetTouch(1));
        Assert.True(State.GetTouch(1).FromCode);
        Assert.False(State.GetTouch(0).FromCode);
        // The lifted device finger stays listed for the next frame, which is why the code's finger
        // is still read at index 1 there and stands alone only a frame later.
        game.Input.ReleaseAll();

        game.RunFrame();
        Assert.Equal(TouchPhase.Stationary, State.GetTouch(1).Phase);
        // Two moves before one frame merge into the last. The delta runs from the position last
        // seen: (130, 45) − (100, 50) = (30, −5).
        State.SetVirtualTouch(owner, 0, new Vector2(110, 40));
        State.SetVirtualTouch(owner, 0, new Vector2(130, 45));
        game.RunFrame();
        Assert.Equal(new Touch(id, new Vector2(130, 45), new Vector2(30, -5), TouchPhase.Moved, 1), Only());
        game.RunFrame();
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
        // Ending twice still gives a single Ended frame, after which the finger is gone.
        State.EndVirtualTouch(owner, 0);
        State.EndVirtualTouch(owner, 0);
        game.RunFrame();
        Assert.Equal(new Touch(id, new Vector2(130, 45), Vector2.Zero, TouchPhase.Ended, 1), Only());
        game.RunFrame();
        Assert.Equal(0, State.TouchCount);
    }

    /// <summary>Taps set in one frame are each seen down and up; repeats near the spot in time count up like the device's.</summary>
    [Fact]
    public void Taps_take_a_frame_each_way_and_count_like_a_device()
    {
        int id = State.TapVirtualTouch(owner, 0, new Vector2(200, 200));
        Assert.Equal(id, State.TapVirtualTouch(owner, 0, new Vector2(205, 200)));
        var seen = new List<(TouchPhase, int)>();
        // Two taps need four frames, down and up for each; the fifth shows that nothing follows.
        for (int i = 0; i < 5; i++)
        {
            game.RunFrame();
            foreach (var t in State.Touches)
            {
                Assert.Equal(id, t.FingerId);
                seen.Add((t.Phase, t.TapCount));
            }
        }
        Assert.Equal([(TouchPhase.Began, 1), (TouchPhase.Ended, 1), (TouchPhase.Began, 2), (TouchPhase.Ended, 2)], seen);

        State.TapVirtualTouch(owner, 0, new Vector2(205, 200));
        game.RunFrame();
        Assert.Equal(3, Only().TapCount);
        // Outlasts the time allowed between taps, so the same spot counts from 1 again.
        game.RunSeconds(InputState.VirtualTapSeconds + 0.05f);
        State.TapVirtualTouch(owner, 0, new Vector2(205, 200));
        game.RunFrame();
        Assert.Equal(1, Only().TapCount);
        // Lets the tap's Ended frame pass, so that the next frame read holds the new tap's Began.
        game.RunFrame();
        // One pixel beyond the allowed distance from the last tap at x = 205, so the count
        // restarts although the time has not run out.
        State.TapVirtualTouch(owner, 0, new Vector2(205 + InputState.VirtualTapPixels + 1, 200));
        game.RunFrame();
        Assert.Equal(1, Only().TapCount);
    }

    [Fact]
    public void Ids_are_per_owner_and_finger_and_never_a_device_finger()
    {
        object other = new();
        int a0 = State.SetVirtualTouch(owner, 0, Vector2.One);
        int a1 = State.SetVirtualTouch(owner, 1, Vector2.One);
        int b0 = State.SetVirtualTouch(other, 0, Vector2.One);
        Assert.Equal(3, new HashSet<int> { a0, a1, b0 }.Count);
        // Setting a finger that is already down moves it and keeps its id.
        Assert.Equal(a1, State.SetVirtualTouch(owner, 1, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => game.Input.Touch(InputState.VirtualFingerBase, TouchPhase.Began, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => game.Input.Touch(-1, TouchPhase.Began, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => State.SetVirtualTouch(owner, 0, new Vector2(float.NaN, 0)));
    }

    /// <summary>An owner switched off takes its fingers with it: a held one is canceled, changes not yet seen are dropped.</summary>
    [Fact]
    public void Clearing_an_owner_cancels_its_fingers_and_no_one_else_s()
    {
        object other = new();
        int held = State.SetVirtualTouch(owner, 0, new Vector2(10, 10));
        int kept = State.SetVirtualTouch(other, 0, new Vector2(50, 50));
        game.RunFrame();
        // No frame runs between this tap and the clearing, so it never appears: two touches are
        // listed afterwards, not three.
        State.TapVirtualTouch(owner, 1, new Vector2(90, 90));
        State.ClearVirtualTouches(owner);
        game.RunFrame();
        Assert.Equal(2, State.TouchCount);
        Assert.Equal((held, TouchPhase.Canceled), (State.GetTouch(0).FingerId, State.GetTouch(0).Phase));
        Assert.Equal((kept, TouchPhase.Stationary), (State.GetTouch(1).FingerId, State.GetTouch(1).Phase));
        game.RunFrame();
        Assert.Equal(kept, Only().FingerId);
        // A canceled finger's id is not handed out again to the same owner and finger number.
        Assert.NotEqual(held, State.SetVirtualTouch(owner, 0, Vector2.One));
    }

    [Fact]
    public void A_held_and_moving_finger_from_code_allocates_nothing_per_frame()
    {
        State.SetVirtualTouch(owner, 0, Vector2.Zero);
        State.SetVirtualTilt(owner, new Vector2(0.3f, 0.3f));
        // Warm-up frames keep first-use allocations out of the measured loop.
        game.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            State.SetVirtualTouch(owner, 0, new Vector2(i, i));
            State.SetVirtualTilt(owner, new Vector2(0.3f, i % 2));
            game.RunFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
