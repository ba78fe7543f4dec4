/*
 * Turns ad callbacks from several sources into short text entries that a test can compare in
 * order. Each handler ends in Note, which appends the entry and the calling thread's id as a pair.
 * The display and social handlers share words such as "loaded" and "closed", so the journal alone
 * does not tell which source called. The video callbacks are filtered by placement first, so that
 * field must be set before they are expected.
 */
using Rollway.Engine;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Ads.Mediation;
using Rollway.Platform.Ads.Video;

namespace Rollway.Platform.Tests.Support;

/// <summary>
/// A script that asks for ads and writes every callback it hears into its journal with the thread it arrived on.
/// Its handlers are its own methods, as the game's scripts' are, so destroying it must silence them.
/// </summary>
public sealed class Requester : Script, IVideoAdsListener
{
    public readonly List<string> journal = [];
    /// <summary>
    /// Runs parallel to the journal: entry i here is the managed thread id that wrote journal entry
    /// i, so both must only grow together through Note.
    /// </summary>
    public readonly List<int> threads = [];
    /// <summary>
    /// Compared by exact match with the id a video callback brings; while it is null, no real
    /// placement id matches and those callbacks go unrecorded.
    /// </summary>
    public string? placement;

    private void Note(string what)
    {
        journal.Add(what);
        threads.Add(Environment.CurrentManagedThreadId);
    }

    public void Loaded(object? sender, EventArgs e) => Note("loaded");

    public void FailedToLoad(object? sender, DisplayAdErrorEventArgs e) => Note("failed:" + e.Message);

    public void Opening(object? sender, EventArgs e) => Note("opened");

    public void FailedToShow(object? sender, DisplayAdErrorEventArgs e) => Note("showfailed:" + e.Message);

    public void Earned(object? sender, DisplayReward reward) => Note("reward");

    public void Closed(object? sender, EventArgs e) => Note("closed");

    public void Clicked(object? sender, EventArgs e) => Note("clicked");

    public void SocialLoaded() => Note("loaded");

    public void SocialFailed(string error) => Note("failed:" + error);

    public void SocialImpression() => Note("opened");

    public void SocialClicked() => Note("clicked");

    public void SocialValidated() => Note("reward");

    public void SocialNotValidated() => Note("notvalidated");

    public void SocialClosed() => Note("closed");

    public void SocialDestroyed() => Note("destroyed");

    public void OnVideoAdsReady(string placementId)
    {
        if (placementId == placement)
        {
            Note("ready");
        }
    }

    public void OnVideoAdsDidFinish(string placementId, VideoShowResult showResult)
    {
        if (placementId == placement)
        {
            Note($"finish:{showResult}");
        }
    }

    /// <summary>
    /// A message without the "placement " prefix is noted whatever the placement. With it, the
    /// colon makes the match exact: for placement "a", "placement a: x" is noted and "placement ab:
    /// x" is not.
    /// </summary>
    public void OnVideoAdsDidError(string message)
    {
        // Errors about another placement are that placement's business.
        if (!message.StartsWith("placement ", StringComparison.Ordinal) || message.StartsWith($"placement {placement}:", StringComparison.Ordinal))
        {
            Note("error:" + message);
        }
    }

    public void OnVideoAdsDidStart(string placementId)
    {
        if (placementId == placement)
        {
            Note("start");
        }
    }

    public void MediationInitialised() => Note("initialised");

    public void MediationCompleted(MediationNetwork network, MediationLocation location) => Note($"completed:{network}:{location}");

    public void MediationSkipped(MediationNetwork network, MediationLocation location) => Note($"skipped:{network}:{location}");

    public void MediationDismissed(MediationNetwork network, MediationLocation location) => Note($"dismissed:{network}:{location}");
}
