namespace Rollway.Platform.Ads;

/// <summary>
/// A load request on its way: when it answers and with what (decided when it was made, from the seeded stream, or by
/// the callback a test scripted for it), and which load of its kind it is.
/// </summary>
internal readonly record struct PendingLoad(AdSlot Slot, int Generation, double Due, AdCreative? Creative, string? Error, AdRequestRecord Record,
    int Ordinal, ScriptedAdCallback? Script);
