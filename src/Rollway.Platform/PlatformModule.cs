using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Platform.Ads;
using Rollway.Platform.Analytics;
using Rollway.Platform.Controls;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tweening;

namespace Rollway.Platform;

/// <summary>
/// Attaches the platform stand-ins to every runtime that starts: the main-thread queue, the tween engine, the touch
/// controls, dialogs and toasts, the analytics service and the simulated ad networks. Their frame systems run:
/// ad networks, then the main-thread queue, then dialog keys, then the touch controls, right after input is polled
/// (so callbacks and axes are ready for the frame); tweens after the updates and sequences.
/// </summary>
public sealed class PlatformModule : IGameModule
{
    public void Attach(GameRuntime runtime)
    {
        var queue = new MainThreadQueue(Environment.CurrentManagedThreadId);
        var tweens = new TweenEngine(runtime.Time, runtime.Seed);
        var controls = new TouchControlSystem();
        var dialogs = new DialogService(runtime);
        var analytics = new AnalyticsService(runtime);
        PlatformContext.Runtime = runtime;
        PlatformContext.MainThread = queue;
        PlatformContext.Tweens = tweens;
        PlatformContext.Controls = controls;
        PlatformContext.Dialogs = dialogs;
        PlatformContext.Analytics = analytics;
        var ads = new AdNetworks(runtime, queue);
        PlatformContext.Ads = ads;

        runtime.Services.Add(queue);
        runtime.Services.Add(tweens);
        runtime.Services.Add(controls);
        runtime.Services.Add(dialogs);
        runtime.Services.Add(analytics);
        runtime.Services.Add(analytics.Recorder);
        runtime.Services.Add(ads);

        runtime.AddSystem(FramePhase.AfterInput, ads, -110);
        runtime.AddSystem(FramePhase.AfterInput, queue, -100);
        runtime.AddSystem(FramePhase.AfterInput, dialogs, 0);
        runtime.AddSystem(FramePhase.AfterInput, controls, 10);
        runtime.AddSystem(FramePhase.AfterUpdate, tweens);

        var keeper = new SceneObject("PlatformLifetime");
        keeper.AddComponent<PlatformLifetime>().Analytics = analytics;
        runtime.KeptScene.Add(keeper);
    }
}
