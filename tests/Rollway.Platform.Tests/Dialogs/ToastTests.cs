/*
 * Checks how long toasts last, how they stack and that they let clicks through, whether they come
 * from Toast.Show or from a notice posted to the runtime. A call on the main thread adds its toast
 * at once, while one from another thread appears with the next frame. Time passes only as the
 * tests run frames, so durations are checked by counting frames.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Dialogs;

public sealed class ToastTests
{
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 3.5f)]
    public void A_toast_shows_for_its_duration_in_game_time(bool shortDuration, float seconds)
    {
        using var game = Games.Start();
        Toast.Show("Try again. Reward isn't ready.", shortDuration);
        var toast = game.Dialogs.Toasts.Single();
        Assert.Equal(seconds, toast.Seconds);
        // Turns the duration into whole frames; rounding keeps a quotient just under a whole
        // number from being cut down by the cast. Were a frame 0.02 s, 2 s would be 100 frames:
        // visible after 99, gone after 100.
        int frames = (int)MathF.Round(seconds / HeadlessGame.FrameSeconds);
        game.RunFrames(frames - 1);
        Assert.True(toast.IsVisible);
        Assert.True(game.Find("PlatformToast0")!.ActiveInHierarchy);
        game.RunFrames(1);
        Assert.False(toast.IsVisible);
        Assert.Empty(game.Dialogs.VisibleToasts);
        // The shared parent object goes away with its last toast.
        Assert.Null(game.Find("PlatformToasts"));
    }

    [Fact]
    public void Toasts_stack_newest_at_the_bottom()
    {
        using var game = Games.Start();
        Toast.Show("Try again. Reward isn't ready.", false);
        // Spaces the two toasts apart, so that the older one expires first.
        game.RunFrames(30);
        Toast.Show("Try another time. Reward isn't ready.", false);
        game.RunFrames(30);
        Assert.Equal(2, game.Dialogs.VisibleToasts.Count);
        // Index 0 is the bottom place and belongs to the newest toast; older ones move up.
        var bottom = game.Find("PlatformToast0")!;
        var above = game.Find("PlatformToast1")!;
        Assert.Equal("Try another time. Reward isn't ready.", bottom.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Try again. Reward isn't ready.", above.GetComponentInChildren<Text>()!.Value);
        Assert.True(above.Transform.Position.Y > bottom.Transform.Position.Y);
        // Each toast lasts 3.5 s, so this wait ends the older one, already shown for 60 frames,
        // but not the newer, shown for 30. The survivor keeps place 0.
        game.RunSeconds(2.75f);
        Assert.Equal("Try another time. Reward isn't ready.", game.Dialogs.VisibleToasts.Single().Text);
        Assert.Equal("Try another time. Reward isn't ready.", game.Find("PlatformToast0")!.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void A_toast_takes_no_clicks()
    {
        using var game = Games.Start();
        var obj = game.Canvas().Rect("Under", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(1000, 50));
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        Toast.Show("A message over the button", true);
        game.RunFrames(20);
        // Proves that the toast really covers the button's centre; without this, the click below
        // could succeed just because the two do not overlap.
        Assert.True(game.Find("PlatformToast0")!.GetComponent<Image>()!.Rect!.ContainsScreenPoint(button.Rect.ScreenRect.Center));
        Assert.True(game.TryClick(button));
    }

    [Fact]
    public void A_toast_from_another_thread_appears_on_the_main_thread()
    {
        using var game = Games.Start();
        OffMainThread.Run(() => Toast.Show("From afar", true));
        Assert.Empty(game.Dialogs.Toasts);
        game.RunFrame();
        Assert.Equal("From afar", game.Dialogs.Toasts.Single().Text);
    }

    /// <summary>Layers without an interface of their own (the host, the engine) post notices; each comes up as a toast, from any thread.</summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 3.5f)]
    public void A_notice_of_the_runtime_comes_up_as_a_toast_at_the_next_frame(bool brief, float seconds)
    {
        using var game = Games.Start();
        OffMainThread.Run(() => game.Runtime.Notices.Post("Screenshot saved to /tmp/shots/rollway-1.png", brief));
        Assert.Empty(game.Dialogs.Toasts);
        game.RunFrame();
        var toast = Assert.Single(game.Dialogs.Toasts);
        Assert.Equal("Screenshot saved to /tmp/shots/rollway-1.png", toast.Text);
        Assert.Equal(seconds, toast.Seconds);
        // Further frames must not raise the same notice again.
        game.RunFrames(10);
        Assert.Single(game.Dialogs.Toasts);
    }
}
