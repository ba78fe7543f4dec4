/*
 * Keeps the banners on one shared canvas in step with the list of entries it is given. Sync is the
 * way in: it makes the canvas when a banner first has to show, builds that banner's view once,
 * refills it on each pass and switches off the views of banners that should not show. The built
 * nodes are kept on the BannerEntry, so a hidden view is reused until Remove destroys it. A press
 * leaves through the clicked callback, carrying its entry.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Overlays;

namespace Rollway.Platform.Ads;

/// <summary>The banners' canvas: above the game's interface, below the full-screen overlays, and on only while a banner shows.</summary>
internal sealed class BannerOverlay(GameRuntime runtime, Action<BannerEntry> clicked)
{
    private SceneObject? root;

    public void Sync(List<BannerEntry> entries)
    {
        bool any = false;
        foreach (var e in entries)
        {
            if (e.OnScreen)
            {
                any = true;
                break;
            }
        }
        // Without a canvas no view can exist, so there is nothing to hide. Once there is one, the
        // pass must go on even with no banner to show, to switch the old views off.
        if (!any && root is null)
        {
            return;
        }
        root ??= UiKit.Canvas(runtime, "PlatformBanners", OverlayLayers.Banner, modal: false);
        foreach (var e in entries)
        {
            if (e.OnScreen)
            {
                e.View ??= Build(e);
                // Runs for reused views too, because the creative, size or position can differ
                // from the last pass.
                Fill(e);
                e.View.SetActive(true);
            }
            else
            {
                e.View?.SetActive(false);
            }
        }
        root.SetActive(any);
    }

    public void Remove(BannerEntry e)
    {
        if (e.View is { } v)
        {
            runtime.Destroy(v);
            // Clearing the reference makes a later Sync build a new view instead of touching the
            // destroyed one.
            e.View = null;
        }
    }

    /// <summary>
    /// Needs root, which Sync sets first, and fills in Back, Title and Cta, which Fill relies on.
    /// </summary>
    private SceneObject Build(BannerEntry e)
    {
        var view = UiKit.Node(root!, "PlatformBanner");
        e.Back = UiKit.Panel(view, Color.White, 6f, 2f, new Color(1, 1, 1, 0.45f));
        var button = view.AddComponent<Button>();
        button.Navigable = false;
        button.OnClick.AddListener(() => clicked(e));
        var badge = UiKit.Node(view, "PlatformBannerBadge").Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(34, 20));
        UiKit.Panel(badge, new Color(1f, 0.82f, 0.2f), 4f, takesHits: false);
        UiKit.Label(badge, "PlatformBannerBadgeText", "AD", 14f, colour: new Color(0.1f, 0.1f, 0.1f));
        var titleObj = UiKit.Node(view, "PlatformBannerTitle");
        e.Title = titleObj.AddComponent<Text>();
        e.Title.FontSize = 19f;
        e.Title.Alignment = TextAlignment.Left;
        e.Title.Wrap = false;
        var cta = UiKit.Node(view, "PlatformBannerCta").Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(70, 30));
        UiKit.Panel(cta, new Color(1, 1, 1, 0.92f), 6f, takesHits: false);
        e.Cta = UiKit.Label(cta, "PlatformBannerCtaText", "", 16f);
        return view;
    }

    private static void Fill(BannerEntry e)
    {
        var c = e.Slot.Creative!;
        var view = e.View!;
        var size = new Vector2(e.Size.Width, e.Size.Height);
        view.Place(AnchorOf(e.Position), Vector2.Zero, size);
        e.Back!.Colour = c.Art;
        e.Title!.Value = c.Title;
        // The call to action gets the room its caption needs (the font's glyphs average about half their size).
        float ctaWidth = Math.Clamp(24 + (c.CallToAction.Length * 16f * 0.55f), 56f, size.X * 0.45f);
        // A 7-letter caption on a 320-unit banner gives 24 + 61.6 = 85.6, under the cap of 144,
        // and leaves the title 320 - 66 - 85.6 = 168.4.
        e.Cta!.Object.Transform.Parent!.Object.Place(new Vector2(1, 0.5f), new Vector2(-8, 0), new Vector2(ctaWidth, Math.Min(30, size.Y - 12)));
        e.Title.Object.Place(new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(size.X - 66 - ctaWidth, size.Y - 8));
        e.Cta.Value = c.CallToAction;
        e.Cta.Colour = new Color(c.Art.R * 0.55f, c.Art.G * 0.55f, c.Art.B * 0.55f);
    }

    private static Vector2 AnchorOf(DisplayAdPosition p) => p switch
    {
        DisplayAdPosition.TopLeft => new Vector2(0, 1),
        DisplayAdPosition.Top => new Vector2(0.5f, 1),
        DisplayAdPosition.TopRight => new Vector2(1, 1),
        DisplayAdPosition.BottomLeft => new Vector2(0, 0),
        DisplayAdPosition.Bottom => new Vector2(0.5f, 0),
        DisplayAdPosition.BottomRight => new Vector2(1, 0),
        _ => new Vector2(0.5f, 0.5f),
    };
}
