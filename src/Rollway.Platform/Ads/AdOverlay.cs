/*
 * Draws the single full-screen ad card and keeps its controls in step with the showing it is
 * given. AdNetworks creates one instance at the first successful showing and keeps it, so the
 * constructor builds the whole node tree and Show only refills it with the next creative. Show
 * resets the remembered countdown state and calls Refresh, which then rewrites text and buttons
 * only when the whole second or the closable state changes. Presses go out through the three
 * callbacks given at construction; ending the showing is the work of AdNetworks, which calls Hide.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Platform.Overlays;

namespace Rollway.Platform.Ads;

/// <summary>
/// The full-screen house-ad card: a backdrop in the creative's colour, the card with title, text and call to action,
/// an "Ad" badge, and the countdown with its close or skip control. Built once and reused for every showing.
/// </summary>
internal sealed class AdOverlay
{
    private static readonly Vector2 CardSize = new(820, 480);

    private readonly SceneObject root;
    private readonly Image backdrop;
    private readonly Image card;
    private readonly Text title;
    private readonly Text body;
    private readonly Text promotes;
    private readonly Text ctaCaption;
    private readonly Image ctaImage;
    private readonly Text countdown;
    private readonly SceneObject countdownPill;
    private readonly SceneObject progress;
    private readonly Image progressFill;
    private readonly Text testLabel;
    /// <summary>
    /// The second and closable state last written to the controls. Refresh compares against them,
    /// and Show must reset both for each new ad.
    /// </summary>
    private int shownSecond = -1;
    private bool shownClosable;

    /// <summary>
    /// The callbacks stay attached for the life of the overlay, so they must look up the current
    /// showing when pressed; AdNetworks passes lambdas that read its Showing property.
    /// </summary>
    public AdOverlay(GameRuntime runtime, Action close, Action skip, Action cta)
    {
        root = UiKit.Canvas(runtime, "PlatformAd", OverlayLayers.Ad, modal: true);
        var back = UiKit.Node(root, "PlatformAdBackdrop").Fill();
        backdrop = UiKit.Panel(back, Color.Black);

        var cardObj = UiKit.Node(root, "PlatformAdCard").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -10), CardSize);
        card = UiKit.Panel(cardObj, Color.White, 28f, 3f, new Color(1, 1, 1, 0.4f));
        var badge = UiKit.Node(cardObj, "PlatformAdBadge").Place(new Vector2(0, 1), new Vector2(24, -22), new Vector2(78, 34));
        UiKit.Panel(badge, new Color(1f, 0.82f, 0.2f), 8f, takesHits: false);
        UiKit.Label(badge, "PlatformAdBadgeText", "AD", 22f, colour: new Color(0.1f, 0.1f, 0.1f));
        var house = UiKit.Node(cardObj, "PlatformAdHouse").Place(new Vector2(1, 1), new Vector2(-24, -22), new Vector2(300, 34));
        UiKit.Label(house, "PlatformAdHouseText", "Rollway house ad", 22f, TextAlignment.Right, new Color(1, 1, 1, 0.8f));
        var titleObj = UiKit.Node(cardObj, "PlatformAdTitle").Place(new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(740, 84));
        title = titleObj.AddComponent<Text>();
        title.FontSize = 60f;
        title.Shadow = true;
        var bodyObj = UiKit.Node(cardObj, "PlatformAdBody").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(720, 110));
        body = bodyObj.AddComponent<Text>();
        body.FontSize = 30f;
        body.Colour = new Color(1, 1, 1, 0.92f);
        var promotesObj = UiKit.Node(cardObj, "PlatformAdPromotes").Place(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(720, 34));
        promotes = promotesObj.AddComponent<Text>();
        promotes.FontSize = 24f;
        promotes.Colour = new Color(1, 1, 1, 0.75f);
        CallToAction = UiKit.Button(cardObj, "PlatformAdCallToAction", "", Color.White, 34f, out ctaCaption);
        CallToAction.Object.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(360, 84));
        ctaImage = CallToAction.Object.GetComponent<Image>()!;
        CallToAction.OnClick.AddListener(cta);

        countdownPill = UiKit.Node(root, "PlatformAdCountdown").Place(new Vector2(0, 1), new Vector2(24, -24), new Vector2(280, 58));
        UiKit.Panel(countdownPill, new Color(0, 0, 0, 0.55f), 29f, takesHits: false);
        countdown = UiKit.Label(countdownPill, "PlatformAdCountdownText", "", 28f);
        Close = UiKit.Button(root, "PlatformAdClose", "Close  X", new Color(0.1f, 0.1f, 0.12f, 0.85f), 28f, out _);
        Close.Object.Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(170, 58));
        Close.OnClick.AddListener(close);
        // Skip takes the same place as Close. They don't collide because Refresh activates at most
        // one of them.
        Skip = UiKit.Button(root, "PlatformAdSkip", "Skip  >>", new Color(0.1f, 0.1f, 0.12f, 0.85f), 28f, out _);
        Skip.Object.Place(new Vector2(1, 1), new Vector2(-24, -24), new Vector2(170, 58));
        Skip.OnClick.AddListener(skip);

        progress = UiKit.Node(root, "PlatformAdProgress").Place(new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(820, 12));
        UiKit.Panel(progress, new Color(0, 0, 0, 0.45f), 6f, takesHits: false);
        var fillObj = UiKit.Node(progress, "PlatformAdProgressFill").Fill();
        progressFill = UiKit.Panel(fillObj, new Color(1f, 0.82f, 0.2f), 6f, takesHits: false);
        progressFill.Fill = ImageFill.Horizontal;
        var testObj = UiKit.Node(root, "PlatformAdTestMode").Place(new Vector2(0, 0), new Vector2(24, 40), new Vector2(220, 40));
        testLabel = testObj.AddComponent<Text>();
        testLabel.FontSize = 26f;
        testLabel.Alignment = TextAlignment.Left;
        testLabel.Colour = new Color(1f, 0.82f, 0.2f);
    }

    public Button Close { get; }

    public Button Skip { get; }

    public Button CallToAction { get; }

    /// <summary>
    /// AdNetworks compares this with the top modal, so Escape and the gamepad's East button close
    /// the ad only while nothing modal lies above it.
    /// </summary>
    public Canvas Canvas => root.GetComponent<Canvas>()!;

    public bool IsShown => root.ActiveSelf;

    public void Show(AdShowing s, UISystem ui)
    {
        var c = s.Creative;
        var art = c.Art;
        // The art colour at 22% brightness, nearly opaque: a red of 0.5 becomes 0.11.
        backdrop.Colour = new Color(art.R * 0.22f, art.G * 0.22f, art.B * 0.22f, 0.97f);
        card.Colour = art;
        title.Value = c.Title;
        body.Value = c.Body;
        promotes.Value = c.Promotes.Length > 0 ? "Now in Rollway: " + c.Promotes : "";
        ctaCaption.Value = c.CallToAction;
        // Undoes the smaller size that ShowCallToActionTaken may have left from an earlier
        // showing.
        ctaCaption.FontSize = 34f;
        ctaCaption.Colour = new Color(art.R * 0.55f, art.G * 0.55f, art.B * 0.55f);
        ctaImage.Colour = Color.White;
        testLabel.Value = s.TestMode ? "Test ad" : "";
        progress.SetActive(s.IsRewarded);
        // A rewarded ad counts down on the left with "Skip" on the right; an interstitial counts down where its
        // close control will appear.
        countdownPill.Place(s.IsRewarded ? new Vector2(0, 1) : new Vector2(1, 1), new Vector2(s.IsRewarded ? 24 : -24, -24), new Vector2(s.IsRewarded ? 280 : 200, 58));
        shownSecond = -1;
        // Storing the opposite of the current state guarantees a mismatch, so the Refresh below
        // can't return early and leave the previous ad's countdown and buttons in place.
        shownClosable = !s.CanClose;
        root.SetActive(true);
        Refresh(s);
        // Comes after Refresh, which focuses Close if the ad is closable from the start; here that
        // focus is cleared too.
        ui.Focus(null);
    }

    public void Refresh(AdShowing s)
    {
        // Rounds up, so 4.2 seconds left reads 5 and 0.3 reads 1; 0 is reached only when no time
        // remains.
        int second = (int)MathF.Ceiling(s.Remaining);
        bool closable = s.CanClose;
        if (s.IsRewarded)
        {
            // Set before the early return below, so the bar moves on every call and not just once
            // a second. The clamp keeps it full once the countdown has passed.
            progressFill.FillAmount = Math.Clamp(s.Elapsed / AdShowing.RewardCountdown, 0f, 1f);
        }
        if (second == shownSecond && closable == shownClosable)
        {
            return;
        }
        shownSecond = second;
        bool wasClosable = shownClosable;
        shownClosable = closable;
        if (s.IsRewarded)
        {
            countdown.Value = closable ? "Reward earned!" : string.Create(CultureInfo.InvariantCulture, $"Reward in {second}");
            countdownPill.SetActive(true);
            Skip.Object.SetActive(!closable);
            Close.Object.SetActive(closable);
        }
        else
        {
            // Written even when the ad is closable, but the pill is then hidden and Close stands
            // in its place.
            countdown.Value = string.Create(CultureInfo.InvariantCulture, $"Close in {second}");
            countdownPill.SetActive(!closable);
            Skip.Object.SetActive(false);
            Close.Object.SetActive(closable);
        }
        // True only on the change to closable, so later calls don't pull focus back to Close.
        if (closable && !wasClosable)
        {
            s.Slot.Hub.Runtime.UI.Focus(Close);
        }
    }

    /// <summary>The call to action was pressed while the ad still counts down: say it will lead on once the ad is over.</summary>
    public void ShowCallToActionTaken(AdShowing s)
    {
        // Stays until the next Show, as Refresh doesn't touch the caption.
        ctaCaption.Value = "Opens when the ad ends";
        ctaCaption.FontSize = 26f;
        Refresh(s);
    }

    /// <summary>
    /// Only hides the nodes. The caller clears the current showing itself, as EndShowing and
    /// Dispose in AdNetworks do.
    /// </summary>
    public void Hide() => root.SetActive(false);
}
