namespace Rollway.Platform.Ads;

/// <summary>A load request on its way: when it answers and with what (decided when it was made, from the seeded stream).</summary>
internal readonly record struct PendingLoad(AdSlot Slot, int Generation, double Due, AdCreative? Creative, string? Error, AdRequestRecord Record);
