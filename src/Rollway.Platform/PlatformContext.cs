using Rollway.Engine.Hosting;
using Rollway.Platform.Ads;
using Rollway.Platform.Analytics;
using Rollway.Platform.Controls;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tweening;

namespace Rollway.Platform;

/// <summary>
/// The services of the runtime the static façades (<c>Tweens</c>, <c>NativeDialog</c>, <c>Toast</c>,
/// <c>Analytics</c>, the ad networks) talk to. Set by <see cref="PlatformModule"/> when a runtime starts; every
/// runtime start in the headless harness resets these statics first, so a test never sees a previous game.
/// </summary>
internal static class PlatformContext
{
    internal static GameRuntime? Runtime;
    internal static MainThreadQueue? MainThread;
    internal static TweenEngine? Tweens;
    internal static DialogService? Dialogs;
    internal static AnalyticsService? Analytics;
    internal static AdNetworks? Ads;
    internal static TouchControlSystem? Controls;

    internal static T Require<T>(T? service, string what) where T : class =>
        service ?? throw new InvalidOperationException($"{what} is not attached: no game runtime is running");
}
