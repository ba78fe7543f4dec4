/*
 * Draws toasts on a canvas built once and kept switched off while nothing shows. The constructor
 * creates a fixed set of hidden pills, and Layout then rewrites their text, place and opacity from
 * the list it is given. It keeps no timing of its own: each toast's Age drives the fade, and the
 * list must run from oldest to newest.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Platform.Overlays;

namespace Rollway.Platform.Dialogs;

/// <summary>The toasts' widgets: a click-through canvas with a few reusable pills stacked from the bottom.</summary>
internal sealed class ToastOverlay
{
    public const int MaxVisible = 5;
    private const float FontSize = 26f;
    private const float PillHeight = 58f;

    private readonly SceneObject root;
    private readonly SceneObject[] pills = new SceneObject[MaxVisible];
    private readonly Image[] backs = new Image[MaxVisible];
    private readonly Text[] texts = new Text[MaxVisible];

    public ToastOverlay(GameRuntime runtime)
    {
        root = UiKit.Canvas(runtime, "PlatformToasts", OverlayLayers.Toast, modal: false);
        for (int i = 0; i < MaxVisible; i++)
        {
            var pill = UiKit.Node(root, $"PlatformToast{i}");
            backs[i] = UiKit.Panel(pill, new Color(0.08f, 0.09f, 0.11f, 0.86f), PillHeight / 2f, 1.5f, new Color(1, 1, 1, 0.25f), takesHits: false);
            texts[i] = UiKit.Label(pill, $"PlatformToast{i}Text", "", FontSize);
            pill.SetActive(false);
            pills[i] = pill;
        }
    }

    /// <summary>Shows the visible toasts, newest at the bottom; each fades in and out over a fraction of a second.</summary>
    public void Layout(List<ToastMessage> visible)
    {
        // Slots are filled from the end of the list, so with seven toasts the two oldest are not
        // drawn.
        int n = Math.Min(visible.Count, MaxVisible);
        if (n == 0)
        {
            if (root.ActiveSelf)
            {
                root.SetActive(false);
            }
            return;
        }
        if (!root.ActiveSelf)
        {
            root.SetActive(true);
        }
        for (int slot = 0; slot < MaxVisible; slot++)
        {
            var pill = pills[slot];
            if (slot >= n)
            {
                if (pill.ActiveSelf)
                {
                    pill.SetActive(false);
                }
                continue;
            }
            // Slot 0 is the bottom row and holds the newest toast.
            var toast = visible[visible.Count - 1 - slot];
            // A reference check is enough here: an equal but distinct string only costs one more
            // assignment.
            if (!ReferenceEquals(texts[slot].Value, toast.Text))
            {
                texts[slot].Value = toast.Text;
            }
            // Width is estimated from the character count: 20 characters give 64 + 270.4 = 334.4
            // units, while 10 give 199.2 and are raised to 220.
            float width = Math.Clamp(64 + (toast.Text.Length * FontSize * 0.52f), 220f, 1000f);
            pill.Place(new Vector2(0.5f, 0f), new Vector2(0, 96 + (slot * (PillHeight + 12))), new Vector2(width, PillHeight));
            // The smaller ramp wins: 0.15 s in, 0.3 s out. A 2 s toast aged 1.85 s is at half
            // opacity.
            float alpha = Math.Clamp(Math.Min((toast.Seconds - toast.Age) / 0.3f, toast.Age / 0.15f), 0f, 1f);
            backs[slot].Colour = new Color(0.08f, 0.09f, 0.11f, 0.86f * alpha);
            texts[slot].Colour = new Color(1f, 1f, 1f, alpha);
            if (!pill.ActiveSelf)
            {
                pill.SetActive(true);
            }
        }
    }
}
