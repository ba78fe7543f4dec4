using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Platform.Ads.Display;

namespace Rollway.Platform.Ads;

/// <summary>One banner the game asked for: its slot, size, position and whether it should be visible.</summary>
internal sealed class BannerEntry(AdSlot slot, DisplayAdSize size, DisplayAdPosition position)
{
    public AdSlot Slot { get; } = slot;

    public DisplayAdSize Size { get; set; } = size;

    public DisplayAdPosition Position { get; set; } = position;

    /// <summary>Shown once loaded (a banner appears when its ad arrives unless it was hidden).</summary>
    public bool Visible { get; set; } = true;

    public SceneObject? View { get; set; }

    public Text? Title { get; set; }

    public Image? Back { get; set; }

    public Text? Cta { get; set; }

    public bool OnScreen => Visible && Slot.State == SlotState.Loaded && Slot.Creative is not null;
}
