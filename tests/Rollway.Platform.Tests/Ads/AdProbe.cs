/*
 * Puts the public interfaces of four ad networks behind one abstract handle, so that a test can
 * run the same steps on interstitial and rewarded ads. A test gets a probe by name from Make,
 * calls Create to wire a Requester's handlers, then calls Load, polls IsReady and calls Show. The
 * display and social probes build their ad object in Create and keep it for the later calls, so
 * Create has to come first. The video and mediation probes hold no ad object: they go through
 * static classes, and their Load starts the whole network rather than one ad.
 */
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Ads.Mediation;
using Rollway.Platform.Ads.Social;
using Rollway.Platform.Ads.Video;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Ads;

/// <summary>One ad route driven through its public interface, so one table of scenarios covers every network.</summary>
internal abstract class AdProbe
{
    public abstract AdNetworkKind Network { get; }

    public abstract bool Rewarded { get; }

    public abstract void Create(Requester requester);

    public abstract void Load();

    public abstract bool IsReady();

    public abstract void Show();

    /// <summary>
    /// The names are the keys used in the scenario tables, matched exactly; an unlisted one throws
    /// ArgumentException with the name as its message, so a mistyped row fails before anything
    /// runs.
    /// </summary>
    public static AdProbe Make(string name) => name switch
    {
        "display interstitial" => new DisplayProbe(rewarded: false),
        "display rewarded" => new DisplayProbe(rewarded: true),
        "social interstitial" => new SocialProbe(rewarded: false),
        "social rewarded video" => new SocialProbe(rewarded: true),
        "video placement" => new VideoProbe(VideoAds.DefaultPlacement, rewarded: false),
        "video rewarded placement" => new VideoProbe(VideoAds.RewardedPlacement, rewarded: true),
        "mediation interstitial" => new MediationProbe(rewarded: false),
        "mediation rewarded" => new MediationProbe(rewarded: true),
        _ => throw new ArgumentException(name),
    };

    /// <summary>A display-network format: the common callbacks wired once, the format's own by the caller.</summary>
    private sealed class DisplayProbe(bool rewarded) : AdProbe
    {
        /// <summary>
        /// Null until Create has run. The "ad!" in the other methods only quiets the compiler, so
        /// calling them earlier ends in a NullReferenceException.
        /// </summary>
        private DisplayFullScreenAd? ad;

        public override AdNetworkKind Network => AdNetworkKind.Display;

        public override bool Rewarded => rewarded;

        public override void Create(Requester r)
        {
            if (rewarded)
            {
                var rewardedAd = new DisplayRewardedAd("dap-000000000000/0000000003");
                // The format's own handler is attached while the variable still has its concrete
                // type; the shared handlers below go through the base-typed field.
                rewardedAd.OnUserEarnedReward += r.Earned;
                ad = rewardedAd;
            }
            else
            {
                var interstitial = new DisplayInterstitial("dap-000000000000/0000000002");
                interstitial.OnAdClicked += r.Clicked;
                ad = interstitial;
            }
            // Ties the ad to the requester's object, the one the scenarios destroy to see its
            // callbacks dropped.
            ad.Owner = r.Object;
            ad.OnAdLoaded += r.Loaded;
            ad.OnAdFailedToLoad += r.FailedToLoad;
            ad.OnAdOpening += r.Opening;
            ad.OnAdFailedToShow += r.FailedToShow;
            ad.OnAdClosed += r.Closed;
        }

        /// <summary>
        /// Each call sends a new request on the same ad object, so a test can load again without
        /// calling Create again and wiring the handlers twice.
        /// </summary>
        public override void Load() => ad!.LoadAd(new DisplayAdRequest.Builder().Build());

        public override bool IsReady() => ad!.IsLoaded();

        public override void Show() => ad!.Show();
    }

    /// <summary>A social-network format: the common callbacks wired once, the rewarded video's own on top.</summary>
    private sealed class SocialProbe(bool rewarded) : AdProbe
    {
        private SocialFullScreenAd? ad;

        public override AdNetworkKind Network => AdNetworkKind.Social;

        public override bool Rewarded => rewarded;

        public override void Create(Requester r)
        {
            if (rewarded)
            {
                // The three callbacks particular to rewarded video are set in the initializer,
                // before the object is held by its base type.
                ad = new SocialRewardedVideo("000000000000000_000000000000002")
                {
                    ServerValidated = r.SocialValidated,
                    NotValidated = r.SocialNotValidated,
                    ActivityDestroyed = r.SocialDestroyed,
                };
            }
            else
            {
                ad = new SocialInterstitial("000000000000000_000000000000001");
            }
            ad.Register(r.Object);
            // These are plain assignments, unlike the += of the display probe: a second assignment
            // replaces the handler instead of adding one.
            ad.Loaded = r.SocialLoaded;
            ad.Failed = r.SocialFailed;
            ad.ImpressionLogged = r.SocialImpression;
            ad.Clicked = r.SocialClicked;
            ad.Closed = r.SocialClosed;
        }

        public override void Load() => ad!.LoadAd();

        public override bool IsReady() => ad!.IsValid();

        public override void Show() => ad!.Show();
    }

    /// <summary>
    /// Only the placement reaches the network; the rewarded flag merely answers Rewarded, so Make
    /// has to pair the two correctly.
    /// </summary>
    private sealed class VideoProbe(string placement, bool rewarded) : AdProbe
    {
        public override AdNetworkKind Network => AdNetworkKind.Video;

        public override bool Rewarded => rewarded;

        public override void Create(Requester r)
        {
            // Set before the requester is registered as a listener, so that no callback can find
            // it without its placement.
            r.placement = placement;
            VideoAds.AddListener(r);
        }

        public override void Load() => VideoAds.Initialize("0000000");

        public override bool IsReady() => VideoAds.IsReady(placement);

        public override void Show() => VideoAds.Show(placement);
    }

    private sealed class MediationProbe(bool rewarded) : AdProbe
    {
        public override AdNetworkKind Network => AdNetworkKind.Mediation;

        public override bool Rewarded => rewarded;

        public override void Create(Requester r)
        {
            // Both formats' outcomes are wired whatever the rewarded flag says, so a callback of
            // the wrong format would show up in the journal and fail the comparison.
            AdMediation.RuntimeInitialized += r.MediationInitialised;
            AdMediation.RewardedAdCompleted += r.MediationCompleted;
            AdMediation.RewardedAdSkipped += r.MediationSkipped;
            AdMediation.InterstitialDismissed += r.MediationDismissed;
        }

        public override void Load() => AdMediation.InitializeRuntime();

        /// <summary>
        /// Mediation is asked by format, not by ad object, so the flag picks the matching query
        /// here and the matching call in Show.
        /// </summary>
        public override bool IsReady() => rewarded ? AdMediation.IsRewardedAdReady() : AdMediation.IsInterstitialReady();

        public override void Show()
        {
            if (rewarded)
            {
                AdMediation.ShowRewardedAd();
            }
            else
            {
                AdMediation.ShowInterstitial();
            }
        }
    }
}
