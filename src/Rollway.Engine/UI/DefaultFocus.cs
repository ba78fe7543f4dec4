namespace Rollway.Engine.UI;

/// <summary>
/// The control a panel or dialog offers first to the keyboard and the gamepad. When the panel comes into view (its
/// object active, the centre of its rectangle on screen, no modal canvas above it), focus goes to the first of
/// <see cref="Buttons"/> that can take it (active, interactable, on screen), so Enter works at once; a focus that
/// already rests on one of the panel's own buttons stays. While the panel shows and nothing has focus (a mouse
/// click cleared it), the first arrow, Tab or Enter brings focus back here rather than pressing anything.
/// </summary>
public sealed class DefaultFocus : Behaviour
{
    /// <summary>In order of preference: the one a player most likely wants first (Retry, then Restart in its place).</summary>
    public Button[] Buttons { get; set; } = [];

    /// <summary>Whether the panel was in view at the last frame's check and has had its first focus.</summary>
    internal bool WasShown { get; set; }

    public RectTransform? Rect => Object.Transform as RectTransform;

    protected internal override void OnEngineAwake() => Object.UseRectTransform();

    protected internal override void OnEngineEnable()
    {
        WasShown = false;
        RuntimeOrNull!.UI.Register(this);
    }

    protected internal override void OnEngineDisable() => RuntimeOrNull!.UI.Unregister(this);

    /// <summary>Whether <paramref name="b"/> is one of this panel's: listed, or inside the panel's own tree.</summary>
    public bool Owns(Button b)
    {
        if (Array.IndexOf(Buttons, b) >= 0)
        {
            return true;
        }
        for (var t = b.Transform; t is not null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }
        return false;
    }
}
