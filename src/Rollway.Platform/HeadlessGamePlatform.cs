using Rollway.Engine.Hosting;
using Rollway.Platform.Ads;
using Rollway.Platform.Analytics;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tweening;

namespace Rollway.Platform;

/// <summary>The harness's views of the platform: <c>game.Dialogs</c>, <c>game.Analytics</c>, <c>game.Ads</c>, <c>game.Tweens</c>.</summary>
public static class HeadlessGamePlatform
{
    extension(HeadlessGame game)
    {
        /// <summary>Alerts (asked, open, answered) and toasts; <c>Press(-1)</c> presses a shown button of the open alert, <c>Answer(-3)</c> gives any of the three codes.</summary>
        public DialogService Dialogs => game.Runtime.Services.Get<DialogService>();

        /// <summary>Every analytics event accepted in this run.</summary>
        public AnalyticsRecorder Analytics => game.Runtime.Services.Get<AnalyticsRecorder>();

        /// <summary>The analytics service itself (its file, its cap, <c>Flush()</c>).</summary>
        public AnalyticsService AnalyticsService => game.Runtime.Services.Get<AnalyticsService>();

        /// <summary>The simulated ad networks: their knobs, the requests they saw, the ad on screen, callbacks a test scripts (<c>RaiseOnShowing</c>, <c>RaiseOnLoad</c>) and the route of every interstitial request.</summary>
        public AdNetworks Ads => game.Runtime.Services.Get<AdNetworks>();

        public TweenEngine Tweens => game.Runtime.Services.Get<TweenEngine>();
    }
}
