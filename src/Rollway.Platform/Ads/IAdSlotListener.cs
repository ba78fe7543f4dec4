namespace Rollway.Platform.Ads;

/// <summary>The public ad object behind a slot: it turns delivered events into its own callbacks. Main thread.</summary>
internal interface IAdSlotListener
{
    void OnAdEvent(AdSlot slot, AdEvent ev, string? detail);
}
