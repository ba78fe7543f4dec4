/*
 * Runs the tween engine inside a headless game and checks where targets stand after an exact
 * number of frames. Most tests follow one path: start a game with a box, create a tween, run
 * frames, then compare position, callback counts or the engine's tween count. Tweens and Tweens2
 * are two front ends with their own default ease, pause and kill scope, yet both feed the game's
 * one engine. Durations are chosen as whole frames, so 0.5 s is 30 frames, and assertions one
 * frame before the end pin the finish to its exact frame.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Engine;
using Rollway.Platform.Tests.Support;
using Rollway.Platform.Tweening;

namespace Rollway.Platform.Tests.Tweening;

/// <summary>Tweens in game time: 60 headless frames are one second, a tween made between frames first steps in the next one.</summary>
public sealed class TweenTests
{
    private const float Frame = HeadlessGame.FrameSeconds;

    /// <summary>
    /// The box starts at the origin, which the expected values below rely on. The caller owns the
    /// returned game and disposes it through its own using declaration.
    /// </summary>
    private static (HeadlessGame Game, Transform Box) StartWithBox()
    {
        var game = Games.Start();
        var box = game.CreateObject("Box").Transform;
        return (game, box);
    }

    [Fact]
    public void A_move_arrives_on_time_and_completes_once()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        int completions = 0;
        Tweens.Move(box, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // Halfway at frame 30 gives 5; frame 59 is still short of 10 and silent, and frame 60
        // lands and completes. The extra second shows the callback does not repeat and the
        // finished tween has left the engine.
        game.RunFrames(30);
        Assert.Equal(5f, box.Position.X, 2);
        game.RunFrames(29);
        Assert.True(box.Position.X < 10f);
        Assert.Equal(0, completions);
        game.RunFrames(1);
        Assert.Equal(new Vector3(10, 0, 0), box.Position);
        Assert.Equal(1, completions);
        game.RunFrames(60);
        Assert.Equal(1, completions);
        Assert.Equal(0, game.Tweens.Count);
    }

    /// <summary>The packages' own default curves: out-quad for the first, in-out-sine for the second.</summary>
    [Theory]
    [InlineData(1, 0.5f, 0.75f)]
    [InlineData(1, 0.25f, 0.4375f)]
    [InlineData(2, 0.5f, 0.5f)]
    [InlineData(2, 0.25f, 0.14644662f)]
    public void Each_package_has_its_default_ease(int package, float at, float expected)
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        if (package == 1)
        {
            Tweens.MoveX(box, 1f, 1f);
        }
        else
        {
            Tweens2.MoveX(box, 1f, 1f);
        }
        // Turns seconds into whole frames: 0.25 s is 15 frames. Rounding matters because a plain
        // cast could drop a frame when the division falls just under a whole number. Out-quad then
        // gives 1 - 0.75² = 0.4375.
        game.RunFrames((int)MathF.Round(at / Frame));
        Assert.Equal(expected, box.Position.X, 3);
    }

    public static TheoryData<Ease> Eases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            d.Add(e);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Eases))]
    public void Every_ease_lands_exactly_on_the_target(Ease ease)
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        box.Position = new Vector3(1, 2, 3);
        Tweens.Move(box, new Vector3(-4, 5, 6.5f), 0.5f).SetEase(ease);
        // Half a second is 30 frames, and one more is run to spare. The comparison is exact, so
        // the last step must write the target itself and not a rounded interpolation.
        game.RunFrames(31);
        Assert.Equal(new Vector3(-4, 5, 6.5f), box.Position);
    }

    [Fact]
    public void Ping_pong_forever_goes_there_and_back_each_leg()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        // A loop count of -1 means no end. Each leg, there or back, counts as one loop of 60
        // frames.
        var t = Tweens.MoveY(box, 2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.PingPong);
        game.RunFrames(60);
        Assert.Equal(2f, box.Position.Y, 3);
        game.RunFrames(30);
        Assert.Equal(1f, box.Position.Y, 2);
        game.RunFrames(30);
        Assert.Equal(0f, box.Position.Y, 3);
        // Twenty whole legs bring the box back to 0, and 15 frames more make a quarter of the next
        // rise: 2 · 0.25 = 0.5. The two legs run earlier are taken off the loop count below.
        game.RunFrames(60 * 20 + 15);
        Assert.Equal(0.5f, box.Position.Y, 2);
        Assert.True(t.IsActive);
        Assert.Equal(20, t.CompletedLoops - 2);
    }

    [Theory]
    [InlineData(LoopType.PingPong, 2, 0f)]
    [InlineData(LoopType.PingPong, 3, 2f)]
    [InlineData(LoopType.Restart, 3, 2f)]
    [InlineData(LoopType.Restart, 1, 2f)]
    public void Counted_loops_end_where_their_last_leg_ends(LoopType type, int loops, float end)
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        int done = 0;
        Tweens.MoveY(box, 2f, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        // Each leg takes 30 frames, so completion must wait for the last frame of the last leg.
        // Two ping-pong legs end back at 0 and three end at 2, while restarting legs end at 2 for
        // any count.
        game.RunFrames((30 * loops) - 1);
        Assert.Equal(0, done);
        game.RunFrames(1);
        Assert.Equal(1, done);
        Assert.Equal(end, box.Position.Y);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        Tweens.MoveX(box, 4f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Restart);
        // 75 frames are one full lap and a quarter of the second, so the box is at 4 · 0.25 = 1.
        game.RunFrames(75);
        Assert.Equal(1f, box.Position.X, 2);
    }

    /// <summary>A delayed move starts from wherever its target is when the delay ends, as the waiting obstacles rely on.</summary>
    [Fact]
    public void A_delay_waits_in_game_time_and_the_move_starts_from_the_present_position()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        Tweens.MoveX(box, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        // The delay is 15 frames. The box is moved to 6 after 12 of them and must still be there
        // when the delay runs out; halfway through the move it is at 6 + (10 - 6) · 0.5 = 8. A
        // start position captured at creation would give 5.
        game.RunFrames(12);
        box.Position = new Vector3(6, 0, 0);
        game.RunFrames(3);
        Assert.Equal(6f, box.Position.X);
        game.RunFrames(15);
        Assert.Equal(8f, box.Position.X, 2);
        game.RunFrames(15);
        Assert.Equal(10f, box.Position.X);
    }

    [Fact]
    public void PauseAll_stops_the_first_package_only_and_PlayAll_resumes_it()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var other = game.CreateObject("Other").Transform;
        Tweens.MoveX(box, 1f, 1f).SetEase(Ease.Linear);
        Tweens2.MoveX(other, 1f, 1f).SetEase(Ease.Linear);
        game.RunFrames(30);
        // PauseAll and PlayAll return how many tweens they changed. The 60 frames spent paused
        // must not count: the box still needs its remaining 30 frames, while the other package's
        // tween finishes meanwhile.
        Assert.Equal(1, Tweens.PauseAll());
        Assert.Equal(0, Tweens.PlayingCount);
        Assert.Equal(1, Tweens.PausedCount);
        game.RunFrames(60);
        Assert.Equal(0.5f, box.Position.X, 2);
        Assert.Equal(1f, other.Position.X);
        Assert.Equal(1, Tweens.PlayAll());
        game.RunFrames(29);
        Assert.True(box.Position.X < 1f);
        game.RunFrames(1);
        Assert.Equal(1f, box.Position.X);
    }

    /// <summary>A tween made while the package is paused is not part of that pause.</summary>
    [Fact]
    public void Tweens_made_after_PauseAll_run()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        Tweens.PauseAll();
        Tweens.MoveX(box, 1f, 0.5f);
        game.RunFrames(30);
        Assert.Equal(1f, box.Position.X);
    }

    /// <summary>The obstacle that waits, goes out, waits and comes back through completion callbacks keeps its rhythm.</summary>
    [Fact]
    public void Chained_delayed_moves_keep_their_rhythm()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var far = new Vector3(0, 0, 3);
        // Each leg starts the other from its completion callback, with 2 s of waiting and 1 s of
        // moving. The 3.2 s limit leaves little slack, and checking the game clock at 3, 6 and 9 s
        // shows that delays do not pile up over the legs.
        void Out() => Tweens.Move(box, far, 1f).SetDelay(2f).OnComplete(Back);
        void Back() => Tweens.Move(box, Vector3.Zero, 1f).SetDelay(2f).OnComplete(Out);
        Out();
        Assert.True(game.RunUntil(() => box.Position == far, 3.2f));
        Assert.Equal(3f, game.Time.Now, 1);
        Assert.True(game.RunUntil(() => box.Position == Vector3.Zero, 3.2f));
        Assert.Equal(6f, game.Time.Now, 1);
        Assert.True(game.RunUntil(() => box.Position == far, 3.2f));
        Assert.Equal(9f, game.Time.Now, 1);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_without_a_word()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        bool completed = false;
        var t = Tweens.Move(box, Vector3.One, 1f).OnComplete(() => completed = true);
        game.RunFrames(10);
        game.Runtime.Destroy(box.Object);
        // Runs well past the tween's one second, so a completion that was only late would show.
        // The log must hold no warning either, since a vanished target is an ordinary end.
        game.RunFrames(120);
        Assert.False(completed);
        Assert.False(t.IsActive);
        Assert.Equal(0, game.Tweens.Count);
        Assert.DoesNotContain(game.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_scene_load_ends_the_tweens_of_its_objects()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        Tweens.MoveX(box, 5f, 3f).SetLoops(-1, LoopType.PingPong);
        // Pausing first makes sure that the load also removes tweens that are not being stepped;
        // an endless loop would otherwise never leave by itself.
        Tweens.PauseAll();
        game.Runtime.Scenes.LoadBuilt("Next", []);
        game.RunFrames(2);
        Assert.Equal(0, game.Tweens.Count);
    }

    /// <summary>Cores are pooled; an old handle must not reach the tween that reuses its core.</summary>
    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_core()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var first = Tweens.MoveX(box, 1f, 0.1f);
        // The first tween lasts 6 frames, so after 10 it has ended and its core is free for the
        // second.
        game.RunFrames(10);
        Assert.False(first.IsActive);
        var second = Tweens.MoveY(box, 1f, 1f).SetEase(Ease.Linear);
        // Any of these calls reaching the second tween would show: it would end, wait 5 s or stand
        // still, and not be at 0.5 after 30 frames.
        first.Kill();
        first.SetDelay(5f);
        first.Pause();
        game.RunFrames(30);
        Assert.True(second.IsActive);
        Assert.Equal(0.5f, box.Position.Y, 2);
        Assert.NotEqual(first, second);
    }

    [Theory]
    [InlineData(false, 0.25f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_where_it_is_or_completes(bool complete, float x, int completions)
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        int done = 0;
        var t = Tweens.MoveX(box, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => done++);
        game.RunFrames(15);
        // At a quarter of the way, a plain kill leaves the box at 0.25 without a callback, while a
        // completing kill jumps to 1 and calls back once. The frames after it show that nothing
        // moves on.
        t.Kill(complete);
        game.RunFrames(30);
        Assert.Equal(x, box.Position.X, 2);
        Assert.Equal(completions, done);
    }

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens_of_that_package()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var other = game.CreateObject("Other").Transform;
        Tweens.MoveX(box, 1f, 1f);
        Tweens.Scale(box, 2f, 1f);
        Tweens2.MoveY(box, 1f, 1f);
        Tweens.MoveX(other, 1f, 1f);
        // The count of two covers the move and the scale of the box; its Tweens2 move and the
        // other object's tween must survive.
        Assert.Equal(2, Tweens.Kill(box));
        Assert.False(Tweens.IsTweening(box));
        Assert.True(Tweens2.IsTweening(box));
        Assert.True(Tweens.IsTweening(other));
    }

    [Fact]
    public void One_axis_moves_leave_the_other_axes_to_others()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        // Both tweens run on one transform at once. If either wrote a whole position from its own
        // start values, it would undo the other's axis.
        Tweens.MoveX(box, 3f, 1f);
        Tweens2.MoveZ(box, -2f, 1f);
        game.RunFrames(60);
        Assert.Equal(new Vector3(3, 0, -2), box.Position);
    }

    [Fact]
    public void Local_moves_and_scales_follow_the_parent()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var child = game.CreateObject("Child").Transform;
        child.SetParent(box, keepWorldPose: false);
        // The parent moves after the child is attached, so local (0, 1, 0) must come out as world
        // (10, 1, 0).
        box.Position = new Vector3(10, 0, 0);
        Tweens.MoveLocal(child, new Vector3(0, 1, 0), 0.5f);
        Tweens.Scale(child, new Vector3(2, 3, 4), 0.5f);
        game.RunFrames(30);
        Assert.Equal(new Vector3(10, 1, 0), child.Position);
        Assert.Equal(new Vector3(2, 3, 4), child.LocalScale);
    }

    [Fact]
    public void Anchored_moves_and_rect_scales_work_in_canvas_units()
    {
        using var game = Games.Start();
        var panel = game.Canvas().Rect("Panel", new Vector2(0.5f, 0.5f), new Vector2(1500, 0), new Vector2(400, 300));
        var rect = (RectTransform)panel.Transform;
        int done = 0;
        Tweens.MoveAnchored(rect, Vector3.Zero, 0.5f).SetDelay(0.2f).OnComplete(() => done++);
        Tweens.Scale(rect, new Vector3(0.85f, 0.85f, 0.85f), 1f).SetLoops(-1, LoopType.PingPong);
        // The delay of 0.2 s is 12 frames, through which the panel must stay at 1500; the next 30
        // frames carry it to its anchor, the middle of the 1280×720 canvas at (640, 360).
        game.RunFrames(12);
        Assert.Equal(1500f, rect.AnchoredPosition.X);
        game.RunFrames(30);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        Assert.Equal(1, done);
        Assert.Equal(new Vector2(640, 360), new Vector2(rect.Position.X, rect.Position.Y));
        Tweens.MoveAnchoredX(rect, 40f, 0.8f).SetLoops(-1, LoopType.PingPong);
        // Frame counts add up over the tweens: 12 + 30 + 18 = 60 ends the first scale leg at 0.85,
        // and 18 + 30 = 48 ends the 0.8 s move at 40.
        game.RunFrames(18);
        Assert.Equal(0.85f, rect.LocalScale.X, 2);
        game.RunFrames(30);
        Assert.Equal(40f, rect.AnchoredPosition.X, 2);
        Assert.Equal(0f, rect.AnchoredPosition.Y);
    }

    [Fact]
    public void A_shake_stays_within_its_amplitude_and_ends_where_it_started()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var start = new Vector3(100, 50, 0);
        box.Position = start;
        var amplitude = new Vector3(6, 1, 6);
        Tweens.ShakePosition(box, 0.5f, amplitude);
        // Guards against a shake that passes the limits by not moving at all.
        bool moved = false;
        for (int i = 0; i < 29; i++)
        {
            game.RunFrame();
            var d = box.Position - start;
            Assert.True(MathF.Abs(d.X) <= 6.001f && MathF.Abs(d.Y) <= 1.001f && MathF.Abs(d.Z) <= 6.001f, $"{d} is outside {amplitude}");
            moved |= d.Length() > 0.5f;
        }
        Assert.True(moved);
        // The shake lasts 30 frames and 29 were checked; these two carry it past its end, where
        // the start must be restored exactly.
        game.RunFrames(2);
        Assert.Equal(start, box.Position);
    }

    [Fact]
    public void Value_tweens_hand_every_step_to_their_setter_and_end_with_their_owner()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var seen = new List<float>();
        Tweens2.Value(0f, 10f, 0.5f, seen.Add).SetEase(Ease.Linear);
        float level = 3f;
        Tweens.To(() => level, v => level = v, 0f, 0.25f);
        var owner = box.Object.AddComponent<Hooks>();
        float owned = 0f;
        Tweens.Value(0f, 1f, 1f, v => owned = v).SetLink(owner);
        game.RunFrames(15);
        game.Runtime.Destroy(box.Object);
        game.RunFrames(20);
        // One call for each of its 30 frames, and none in the 5 frames run after the end.
        Assert.Equal(30, seen.Count);
        Assert.Equal(10f, seen[^1]);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First < p.Second));
        Assert.Equal(0f, level);
        // The link to the destroyed script stopped this tween after 15 of 60 frames, at about 0.44
        // on the default out-quad curve. Had it run on for all 35 frames, it would be near 0.83.
        Assert.InRange(owned, 0.2f, 0.5f);
    }

    /// <summary>Tweens advance after the frame's updates: what OnUpdate wrote is overwritten before OnLateUpdate reads it.</summary>
    [Fact]
    public void Tweens_step_after_the_updates_of_the_frame()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var hooks = box.Object.AddComponent<Hooks>();
        var seenLate = new List<float>();
        // SetFrom fixes the start at 0, because the update below writes -100 before the first step
        // could read a start position. Three of 600 frames move the box by 0.005 at most.
        Tweens.MoveX(box, 1f, 10f).SetEase(Ease.Linear).SetFrom(0f);
        hooks.onUpdate = h => h.Transform.Position = new Vector3(-100, 0, 0);
        hooks.onLateUpdate = h => seenLate.Add(h.Transform.Position.X);
        game.RunFrames(3);
        Assert.All(seenLate, x => Assert.InRange(x, 0f, 0.01f));
        // Assert.All passes on an empty list, so this proves that the late update ran.
        Assert.NotEmpty(seenLate);
    }

    [Fact]
    public void Running_tweens_allocate_nothing()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        var targets = Enumerable.Range(0, 100).Select(i => game.CreateObject($"T{i}").Transform).ToArray();
        for (int i = 0; i < targets.Length; i++)
        {
            var t = targets[i];
            // Spreads the 100 targets over four kinds of tween, all endless or 1000 s long, so
            // none ends and returns its core during the measurement.
            switch (i % 4)
            {
                case 0: Tweens.Move(t, Vector3.One * i, 1f).SetLoops(-1, LoopType.PingPong); break;
                case 1: Tweens2.Scale(t, 2f, 0.7f).SetLoops(-1, LoopType.Restart).SetEase(Ease.OutBounce); break;
                case 2: Tweens.ShakePosition(t, 1000f, 1f); break;
                default: Tweens2.MoveLocalY(t, 3f, 0.3f).SetLoops(-1, LoopType.PingPong).SetEase(Ease.InOutElastic); break;
            }
        }
        var engine = game.Tweens;
        game.RunFrames(5);
        SteadyBytes.AssertNone(() =>
        {
            for (int i = 0; i < 600; i++)
            {
                // Steps the engine directly, which keeps the allocations of the rest of a frame
                // out of the measurement after five warm-up frames.
                engine.Tick(game.Runtime);
            }
        }, "600 ticks");
    }

    /// <summary>Once warm, making a tween reuses a pooled core: the chained obstacles make one every few seconds for hours.</summary>
    [Fact]
    public void Making_tweens_reuses_pooled_cores()
    {
        var (game, box) = StartWithBox();
        using var _ = game;
        // Twenty tweens of zero length finish within two frames and leave their cores in the pool,
        // enough for the twenty made under measurement. Raising the second count alone could force
        // new cores and fail the test.
        for (int i = 0; i < 20; i++)
        {
            Tweens.MoveX(box, i, 0f);
        }
        game.RunFrames(2);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // zero expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Tweens.MoveX(box, i, 0.5f).SetDelay(0.1f).SetLoops(2, LoopType.PingPong).SetEase(Ease.InSine);
        }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
