/*
 * Builds the alert's widgets once and refills them for each request. Show sets the texts, sizes
 * the panel, lays out the buttons that have captions and moves the focus; Hide switches the canvas
 * off and gives the focus back. A click only passes its answer code to the callback from the
 * constructor: DialogService decides whether to close the alert, and then calls Hide. ButtonFor
 * and AnswerOf translate between codes and buttons, for the starting focus and for key handling.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using Rollway.Platform.Overlays;

namespace Rollway.Platform.Dialogs;

/// <summary>The alert's widgets: a dimmed backdrop, a panel with title and message, and up to three buttons.</summary>
internal sealed class AlertOverlay
{
    private const float PanelWidth = 640f;
    private const float ButtonWidth = 170f;
    private const float ButtonHeight = 60f;
    /// <summary>
    /// Used both to draw the message and to estimate its line count in Show, so the two stay in
    /// step.
    /// </summary>
    private const float MessageFont = 28f;

    private readonly SceneObject root;
    private readonly SceneObject panel;
    private readonly Text title;
    private readonly Text message;
    private readonly SceneObject messageBox;
    private readonly Button positive;
    private readonly Button negative;
    private readonly Button neutral;
    private readonly Text positiveText;
    private readonly Text negativeText;
    private readonly Text neutralText;
    /// <summary>
    /// Null until the first Show; kept so that Hide can return the focus through the same UI.
    /// </summary>
    private UISystem? ui;
    private Button? focusBefore;

    public AlertOverlay(GameRuntime runtime, Action<int> onAnswer)
    {
        root = UiKit.Canvas(runtime, "PlatformAlert", OverlayLayers.Dialog, modal: true);
        var backdrop = UiKit.Node(root, "PlatformAlertBackdrop").Fill();
        UiKit.Panel(backdrop, new Color(0.02f, 0.03f, 0.06f, 0.62f));
        // The height of 300 is provisional, as Show replaces it for each request. Title and
        // message are anchored to the panel's top edge, so they keep their distance from it when
        // the height changes.
        panel = UiKit.Node(root, "PlatformAlertPanel").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PanelWidth, 300));
        UiKit.Panel(panel, new Color(0.12f, 0.14f, 0.19f, 0.98f), 20f, 3f, new Color(0.45f, 0.62f, 0.95f, 0.9f));
        var titleBox = UiKit.Node(panel, "PlatformAlertTitle").Place(new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(PanelWidth - 64, 46));
        title = titleBox.AddComponent<Text>();
        title.FontSize = 36f;
        title.Alignment = TextAlignment.Left;
        title.Colour = new Color(1f, 1f, 1f);
        messageBox = UiKit.Node(panel, "PlatformAlertMessage").Place(new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(PanelWidth - 64, 40));
        message = messageBox.AddComponent<Text>();
        message.FontSize = MessageFont;
        message.Alignment = TextAlignment.TopLeft;
        message.Colour = new Color(0.86f, 0.89f, 0.95f);
        message.Wrap = true;
        positive = MakeButton("PlatformAlertPositive", new Color(0.2f, 0.47f, 0.9f), out positiveText, () => onAnswer(NativeDialog.PositiveAnswer));
        negative = MakeButton("PlatformAlertNegative", new Color(0.32f, 0.35f, 0.42f), out negativeText, () => onAnswer(NativeDialog.NegativeAnswer));
        neutral = MakeButton("PlatformAlertNeutral", new Color(0.22f, 0.25f, 0.31f), out neutralText, () => onAnswer(NativeDialog.NeutralAnswer));
    }

    public bool IsShown => root.ActiveSelf;

    private Button MakeButton(string name, Color colour, out Text caption, Action click)
    {
        var b = UiKit.Button(panel, name, "", colour, 28f, out caption);
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>
    /// Gives null for a hidden button as well as for an unknown code, which lets Show chain its
    /// focus choices with ??.
    /// </summary>
    public Button? ButtonFor(int answer) => answer switch
    {
        NativeDialog.PositiveAnswer => positive.Object.ActiveSelf ? positive : null,
        NativeDialog.NegativeAnswer => negative.Object.ActiveSelf ? negative : null,
        NativeDialog.NeutralAnswer => neutral.Object.ActiveSelf ? neutral : null,
        _ => null,
    };

    /// <summary>
    /// Null when the button is none of these three or nothing is focused; DialogService then picks
    /// a default answer.
    /// </summary>
    public int? AnswerOf(Button? b) =>
        b == positive ? NativeDialog.PositiveAnswer : b == negative ? NativeDialog.NegativeAnswer : b == neutral ? NativeDialog.NeutralAnswer : null;

    public void Show(AlertRequest request, UISystem ui)
    {
        title.Value = request.Title;
        message.Value = request.Message;
        // The engine does not measure text, so size the panel from a generous estimate of the wrapped lines.
        float charsPerLine = (PanelWidth - 64) / (MessageFont * 0.52f);
        int lines = 0;
        foreach (var para in request.Message.Split('\n'))
        {
            // 576 units at 14.56 per character hold about 39.6 characters, so a paragraph of 100
            // counts as 3 lines. An empty paragraph still takes one.
            lines += Math.Max(1, (int)MathF.Ceiling(para.Length / charsPerLine));
        }
        // Beyond 12 lines the panel stops growing.
        lines = Math.Clamp(lines, 1, 12);
        float messageHeight = lines * MessageFont * 1.3f;
        // From top to bottom: margin, title, gap, message, gap, buttons, margin. Three lines make
        // the message 109.2 high and the panel 319.2.
        float height = 28 + 46 + 18 + messageHeight + 30 + ButtonHeight + 28;
        panel.Rect().SizeDelta = new Vector2(PanelWidth, height);
        messageBox.Rect().SizeDelta = new Vector2(PanelWidth - 64, messageHeight);

        // Android order: neutral on the left, then negative and positive on the right.
        float right = (PanelWidth / 2f) - 32 - (ButtonWidth / 2f);
        float y = (-height / 2f) + 28 + (ButtonHeight / 2f);
        // With all three shown, positive lands at 203, negative at 15 and neutral at −203. Without
        // a positive caption, negative takes 203.
        float x = right;
        Layout(positive, positiveText, request.Positive, ref x, y);
        Layout(negative, negativeText, request.Negative, ref x, y);
        float left = (-PanelWidth / 2f) + 32 + (ButtonWidth / 2f);
        Layout(neutral, neutralText, request.Neutral, ref left, y);

        // Focus starts on the answer that changes nothing, so Enter right after the alert opens never confirms
        // (Escape then Enter on the exit question keeps the game running). The focus below comes back afterwards.
        if (!root.ActiveSelf)
        {
            // Saved only when the alert was not already showing; otherwise one of its own buttons
            // could replace the focus to be restored.
            focusBefore = ui.FocusedButton;
        }
        this.ui = ui;
        root.SetActive(true);
        // ButtonFor looks at which buttons are active, so this has to follow the Layout calls.
        ui.Focus(ButtonFor(NativeDialog.NegativeAnswer) ?? ButtonFor(NativeDialog.NeutralAnswer) ?? ButtonFor(NativeDialog.PositiveAnswer));
    }

    /// <summary>
    /// Moves x left by a button and a gap only when the button is shown, so a hidden one leaves no
    /// hole in the row.
    /// </summary>
    private static void Layout(Button b, Text caption, string text, ref float x, float y)
    {
        bool shown = text.Length > 0;
        b.Object.SetActive(shown);
        if (!shown)
        {
            return;
        }
        caption.Value = text;
        b.Object.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(ButtonWidth, ButtonHeight));
        x -= ButtonWidth + 18;
    }

    public void Hide()
    {
        root.SetActive(false);
        // The earlier button may have been destroyed while the alert was open; in that case the
        // focus is not moved here.
        if (focusBefore.IsAlive())
        {
            ui?.Focus(focusBefore);
        }
        focusBefore = null;
    }
}
