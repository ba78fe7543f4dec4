using Rollway.Engine.Hosting;
using Rollway.Platform.Ads;
using Rollway.Platform.Controls;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tests.Support;
using Rollway.Platform.Tweening;

namespace Rollway.Platform.Tests;

/// <summary>
/// The platform's frame systems cost no managed allocation per frame in steady state, with overlays up as well as idle.
/// (Measured per system: the whole frame also holds the engine's own work.)
/// </summary>
public sealed class AllocationTests
{
    private static long TickAll(GameRuntime rt, int frames)
    {
        IFrameSystem[] systems =
        [
            rt.Services.Get<AdNetworks>(), rt.Services.Get<MainThreadQueue>(), rt.Services.Get<DialogService>(),
            rt.Services.Get<TouchControlSystem>(), rt.Services.Get<TweenEngine>(),
        ];
        foreach (var s in systems)
        {
            s.Tick(rt);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            foreach (var s in systems)
            {
                s.Tick(rt);
            }
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_frame_systems_allocate_nothing_idle_or_with_an_alert_and_toasts_up()
    {
        using var game = Games.Start();
        game.RunSeconds(3f);
        Assert.Equal(0, TickAll(game.Runtime, 120));
        NativeDialog.ShowAlert("Do you really want to Exit?", "Exit", "Yes", "No", "", _ => { });
        Toast.Show("Try again. Reward isn't ready.", false);
        Toast.Show("Try another time. Reward isn't ready.", false);
        game.RunFrames(2);
        Assert.Equal(0, TickAll(game.Runtime, 120));
        Assert.NotNull(game.Dialogs.Current);
        Assert.Equal(2, game.Dialogs.VisibleToasts.Count);
    }
}
