/*
 * Names the stages of an AdSlot; both runtimes reload after a show failure only at Used.
 */
namespace Rollway.Platform.Ads;

internal enum SlotState
{
    Idle,
    Loading,
    Loaded,
    Failed,
    Showing,
    Used,
    Disposed,
}
