/*
 * Checks that a test can script one exact callback for a numbered load or showing, and that the
 * requester hears it as it would a natural one. The main test scripts the second showing, plays
 * the first normally, clears the journal and then compares what the second one adds. Another test
 * scripts load answers that contradict the fill rate, and a third scripts a load and a showing
 * already under way. The last checks which scripts are refused and that refused ones leave nothing
 * behind. Latencies are shortened before the first load, so the fixed waits are long enough.
 */
using Rollway.Engine.Hosting;
using Rollway.Platform.Ads;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Ads;

/// <summary>
/// One exact network callback on one showing or one load, raised on the main thread or off it: what the requester
/// hears of the second showing (the first runs as usual), always on the main thread and at most once.
/// </summary>
public sealed class ScriptedCallbackTests
{
    /// <summary>
    /// The journals cover the second showing only, including the marker added by the test. The 20
    /// cases become 40 rows in Showings, on and off the main thread, with the same journal expected
    /// for both.
    /// </summary>
    private static IEnumerable<(string Probe, AdCallback Callback, string[] Heard)> ShowingCases()
    {
        // A scripted Shown leaves the ad open, so the marker falls between the opening and the
        // close made by the test.
        yield return ("display interstitial", AdCallback.Shown, ["opened", "@1", "closed"]);
        yield return ("social rewarded video", AdCallback.Shown, ["opened", "@1", "reward", "closed", "destroyed"]);
        yield return ("mediation interstitial", AdCallback.Shown, ["@1", "dismissed:Display:Default"]);

        // A reward on the first frame of the showing, long before the countdown's end, and heard once.
        yield return ("display rewarded", AdCallback.Rewarded, ["opened", "reward", "@1", "closed"]);
        yield return ("social rewarded video", AdCallback.Rewarded, ["opened", "reward", "@1", "closed", "destroyed"]);
        // Video and mediation have no separate reward callback: an early reward is heard only when
        // the ad closes, after the marker. The last "ready" is the video network loading its next
        // ad by itself.
        yield return ("video rewarded placement", AdCallback.Rewarded, ["start", "@1", "finish:Finished", "ready"]);
        yield return ("mediation rewarded", AdCallback.Rewarded, ["@1", "completed:Social:Default"]);

        // Closed at once: no close control needed, and a rewarded ad closed before its reward gives none.
        yield return ("display interstitial", AdCallback.Closed, ["opened", "closed", "@0"]);
        yield return ("display rewarded", AdCallback.Closed, ["opened", "closed", "@0"]);
        yield return ("social interstitial", AdCallback.Closed, ["opened", "closed", "@0"]);
        yield return ("social rewarded video", AdCallback.Closed, ["opened", "closed", "destroyed", "@0"]);
        // The same early close counts as finished for a plain placement but as skipped for a
        // rewarded one, where the reward was still owed.
        yield return ("video placement", AdCallback.Closed, ["start", "finish:Finished", "@0", "ready"]);
        yield return ("video rewarded placement", AdCallback.Closed, ["start", "finish:Skipped", "@0", "ready"]);
        yield return ("mediation interstitial", AdCallback.Closed, ["dismissed:Display:Default", "@0"]);
        // Mediation says nothing when a rewarded ad closes without its reward, so only the marker
        // remains, just as for the failed show below.
        yield return ("mediation rewarded", AdCallback.Closed, ["@0"]);

        // The show fails: nothing opens.
        yield return ("display interstitial", AdCallback.Failed, ["showfailed:the ad failed to show", "@0"]);
        yield return ("display rewarded", AdCallback.Failed, ["showfailed:the ad failed to show", "@0"]);
        yield return ("social rewarded video", AdCallback.Failed, ["failed:the ad failed to show", "@0"]);
        yield return ("video placement", AdCallback.Failed, ["error:placement video: the ad failed to show", "finish:Failed", "@0", "ready"]);
        yield return ("mediation rewarded", AdCallback.Failed, ["@0"]);
    }

    public static TheoryData<string, AdCallback, bool, string[]> Showings()
    {
        var d = new TheoryData<string, AdCallback, bool, string[]>();
        foreach (var (p, c, h) in ShowingCases())
        {
            // Main thread first, then off it: the requester must not be able to tell the
            // difference.
            d.Add(p, c, false, h);
            d.Add(p, c, true, h);
        }
        return d;
    }

    /// <summary>
    /// Makes an ad ready about half a second after its load, well inside the waits used here. Fill
    /// rates are left alone; a test that depends on them sets its own.
    /// </summary>
    private static void Fast(AdNetworks ads)
    {
        foreach (var kind in Enum.GetValues<AdNetworkKind>())
        {
            ads[kind].InitLatency = 0f;
            ads[kind].LoadLatency = 0.5f;
        }
    }

    /// <summary>Loads (again, for the networks that do not reload by themselves) until an ad is ready.</summary>
    private static bool Ready(HeadlessGame game, AdProbe probe)
    {
        // The "or" is part of the pattern. Display and social load on each call, since an ad is
        // used up by its showing; video and mediation load only when nothing is ready, so a
        // network that has already reloaded is not initialised again.
        if (probe.Network is AdNetworkKind.Display or AdNetworkKind.Social || !probe.IsReady())
        {
            probe.Load();
        }
        return game.RunUntil(probe.IsReady, 3f);
    }

    /// <summary>
    /// "@n" in the journal marks where the ad stood n seconds into the second showing (on screen: "@1" before its
    /// close; gone: "@0" right after the showing began), so the table says when each callback came.
    /// </summary>
    [Theory]
    [MemberData(nameof(Showings))]
    public void A_callback_scripted_for_the_second_showing_is_heard_then_and_on_the_main_thread(string probeName, AdCallback callback, bool offMainThread, string[] heard)
    {
        using var game = Games.Start();
        var ads = game.Ads;
        Fast(ads);
        var probe = AdProbe.Make(probeName);
        var format = probe.Rewarded ? AdFormat.Rewarded : AdFormat.Interstitial;
        var requester = game.CreateObject("Requester").AddComponent<Requester>();
        probe.Create(requester);
        // Scripted before the first load, by network, format and ordinal. The number 2 means that
        // the first showing has to pass without setting it off.
        var scripted = ads.RaiseOnShowing(probe.Network, format, 2, callback, offMainThread);
        var queue = game.Runtime.Services.Get<MainThreadQueue>();

        Assert.True(Ready(game, probe));
        probe.Show();
        game.RunFrames(2);
        // IsType also rules out null, so this proves that an ad is on screen before its ordinal is
        // read.
        var first = Assert.IsType<AdShowing>(ads.Showing);
        Assert.Equal(1, first.Ordinal);
        // Just past the earliest close: 5.1 s for a rewarded ad, 2.1 s for an interstitial.
        game.RunSeconds(first.IsRewarded ? AdShowing.RewardCountdown + 0.1f : AdShowing.InterstitialCloseDelay + 0.1f);
        Assert.True(first.Close());
        // Time for the closing callbacks, and for the networks that reload by themselves to fetch
        // the next ad with its 0.5 s load.
        game.RunSeconds(1f);
        Assert.True(Ready(game, probe));
        // Nothing scripted has been raised and nothing has come from another thread so far, so the
        // cross-thread count at the end can only stem from the second showing.
        Assert.False(scripted.Raised);
        Assert.Equal(0, queue.PostedFromOtherThreads);
        // Drops what the first showing and the second load left behind; otherwise the expected
        // journals would have to begin with them.
        requester.journal.Clear();
        requester.threads.Clear();

        probe.Show();
        // Failed and Shown are raised inside Show itself, while Rewarded and Closed wait for a
        // frame. That is why the check is made before the frames run and again after them.
        Assert.Equal(callback is AdCallback.Failed or AdCallback.Shown, scripted.Raised);
        game.RunFrames(2);
        Assert.True(scripted.Raised);
        if (ads.Showing is { } second)
        {
            Assert.Equal(2, second.Ordinal);
            game.RunSeconds(1f);
            requester.journal.Add("@1");
            // A full countdown on top of the second already run, 6 s for a rewarded ad or 3 s for
            // an interstitial, so the close is sure to be allowed.
            game.RunSeconds(second.IsRewarded ? AdShowing.RewardCountdown : AdShowing.InterstitialCloseDelay);
            Assert.True(second.Close());
        }
        else
        {
            requester.journal.Add("@0");
        }
        // Leaves room for the 0.5 s reload whose "ready" ends the video journals.
        game.RunSeconds(1f);

        Assert.Equal(heard, requester.journal);
        Assert.All(requester.threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        // Both directions count: the off-thread rows must really have crossed threads, and the
        // main-thread rows must not have.
        Assert.Equal(offMainThread, queue.PostedFromOtherThreads > 0);
    }

    /// <summary>
    /// The first four rows script a failure where the fill is certain, the last two a success where
    /// there is no fill. In every row it is the first load that is scripted.
    /// </summary>
    public static TheoryData<string, AdNetworkKind, AdFormat, int, bool> Loads => new()
    {
        // probe, the component whose load is scripted, format, which load, whether an ad is ready after it
        { "display interstitial", AdNetworkKind.Display, AdFormat.Interstitial, 1, false },
        { "social rewarded video", AdNetworkKind.Social, AdFormat.Rewarded, 1, false },
        { "video placement", AdNetworkKind.Video, AdFormat.Interstitial, 1, false },
        { "mediation rewarded", AdNetworkKind.Mediation, AdFormat.Rewarded, 1, false },
        { "display interstitial", AdNetworkKind.Display, AdFormat.Interstitial, 1, true },
        { "mediation interstitial", AdNetworkKind.Mediation, AdFormat.Interstitial, 1, true },
    };

    /// <summary>
    /// A scripted load answer holds whatever the fill says: "failed" on a network that always fills, "loaded" on one
    /// that never does; the next load answers as the network would.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loads))]
    public void A_scripted_load_answer_beats_the_fill(string probeName, AdNetworkKind network, AdFormat format, int load, bool loaded)
    {
        using var game = Games.Start();
        var ads = game.Ads;
        Fast(ads);
        foreach (var kind in Enum.GetValues<AdNetworkKind>())
        {
            // Set to the opposite of the scripted answer, so the result can only come from the
            // script: with loaded true, the rate is 0 and no ad would arrive otherwise.
            ads[kind].FillRate = loaded ? 0f : 1f;
        }
        var probe = AdProbe.Make(probeName);
        var requester = game.CreateObject("Requester").AddComponent<Requester>();
        probe.Create(requester);
        var scripted = ads.RaiseOnLoad(network, format, load, loaded ? AdCallback.Loaded : AdCallback.Failed, offMainThread: true);

        probe.Load();
        game.RunSeconds(1.5f);

        Assert.True(scripted.Raised);
        Assert.Equal(loaded, probe.IsReady());
        // Filtered by format so that requests for the other format on the same network do not
        // count; the first one left is the scripted load.
        var answered = ads[network].Requests.Where(r => r.Format == format).ToArray();
        // A scripted answer is recorded in the same words as a natural one.
        Assert.Equal(loaded ? "filled" : "no fill", answered[0].Outcome);
        Assert.All(requester.threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        // This reads as "not loaded, and display or social": the pattern's "or" binds tighter than
        // &&. Those two load one ad per call, so a second Load shows that the script covered only
        // the first.
        if (!loaded && network is AdNetworkKind.Display or AdNetworkKind.Social)
        {
            probe.Load();
            Assert.True(game.RunUntil(probe.IsReady, 2f), "the load after the scripted one answers as the network would");
        }
    }

    /// <summary>A load on its way when its answer is scripted answers so; a showing on screen takes a reward now.</summary>
    [Fact]
    public void A_load_on_its_way_and_a_showing_on_screen_still_take_a_script()
    {
        using var game = Games.Start();
        var ads = game.Ads;
        Fast(ads);
        var probe = AdProbe.Make("display rewarded");
        var requester = game.CreateObject("Requester").AddComponent<Requester>();
        probe.Create(requester);
        probe.Load();
        // Three frames are enough to start the load but far fewer than its 0.5 s, so it is still
        // unanswered when the script arrives.
        game.RunFrames(3);
        // Ordinal 1 is the load already under way, not the next one to start. Its failure reads
        // "no fill", as an ordinary one would.
        ads.RaiseOnLoad(AdNetworkKind.Display, AdFormat.Rewarded, 1, AdCallback.Failed);
        game.RunSeconds(1f);
        Assert.Equal(["failed:no fill"], requester.journal);

        // This is load 2, which nothing scripts, so it fills as usual.
        probe.Load();
        Assert.True(game.RunUntil(probe.IsReady, 2f));
        probe.Show();
        game.RunSeconds(1f);
        // Ordinal 1 again, although this follows the second load: the failed load led to no
        // showing, so this is the first. It is scripted 1 s into the 5 s countdown, and the reward
        // counts two frames later.
        var reward = ads.RaiseOnShowing(AdNetworkKind.Display, AdFormat.Rewarded, 1, AdCallback.Rewarded, offMainThread: true);
        game.RunFrames(2);
        Assert.True(reward.Raised);
        Assert.True(ads.Showing!.RewardEarned);
        Assert.Equal(["failed:no fill", "loaded", "opened", "reward"], requester.journal);
    }

    [Fact]
    public void Callbacks_that_cannot_be_are_refused_with_what_was_wrong()
    {
        using var game = Games.Start();
        var ads = game.Ads;

        // A load answer cannot be given to a showing, and the message names the method to use
        // instead; RaiseOnLoad does the same in reverse below.
        Assert.Contains("RaiseOnLoad", Assert.Throws<ArgumentException>(() => ads.RaiseOnShowing(AdNetworkKind.Display, AdFormat.Interstitial, 1, AdCallback.Loaded)).Message, StringComparison.Ordinal);
        Assert.Contains("no reward", Assert.Throws<ArgumentException>(() => ads.RaiseOnShowing(AdNetworkKind.Social, AdFormat.Interstitial, 1, AdCallback.Rewarded)).Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => ads.RaiseOnShowing(AdNetworkKind.Display, AdFormat.Banner, 1, AdCallback.Closed));
        // Ordinals count from 1, so 0 is out of range, as is a negative delay in the next check.
        Assert.Throws<ArgumentOutOfRangeException>(() => ads.RaiseOnShowing(AdNetworkKind.Display, AdFormat.Interstitial, 0, AdCallback.Closed));
        Assert.Throws<ArgumentOutOfRangeException>(() => ads.RaiseOnShowing(AdNetworkKind.Display, AdFormat.Interstitial, 1, AdCallback.Closed, afterSeconds: -1f));
        Assert.Contains("RaiseOnShowing", Assert.Throws<ArgumentException>(() => ads.RaiseOnLoad(AdNetworkKind.Display, AdFormat.Rewarded, 1, AdCallback.Closed)).Message, StringComparison.Ordinal);

        ads.RaiseOnShowing(AdNetworkKind.Social, AdFormat.Rewarded, 2, AdCallback.Rewarded);
        // One showing takes one script: network, format and ordinal are the same here, so a
        // different callback does not avoid the clash.
        var twice = Assert.Throws<InvalidOperationException>(() => ads.RaiseOnShowing(AdNetworkKind.Social, AdFormat.Rewarded, 2, AdCallback.Failed));
        Assert.Contains("already scripted", twice.Message, StringComparison.Ordinal);

        var probe = AdProbe.Make("display interstitial");
        probe.Create(game.CreateObject("Requester").AddComponent<Requester>());
        // A 0.2 s load is over within the 0.5 s run below, so load 1 has its answer before the
        // test tries to script it.
        ads.Display.LoadLatency = 0.2f;
        probe.Load();
        game.RunSeconds(0.5f);
        Assert.Contains("already answered", Assert.Throws<InvalidOperationException>(() => ads.RaiseOnLoad(AdNetworkKind.Display, AdFormat.Interstitial, 1, AdCallback.Failed)).Message, StringComparison.Ordinal);
        probe.Show();
        game.RunSeconds(0.5f);
        // Once its showing has begun, an ad can no longer be told to fail to show, whereas a
        // reward is still accepted at that point, as the test above shows.
        Assert.Contains("already begun", Assert.Throws<InvalidOperationException>(() => ads.RaiseOnShowing(AdNetworkKind.Display, AdFormat.Interstitial, 1, AdCallback.Failed)).Message, StringComparison.Ordinal);
        // Only the one accepted script is listed, and it is still waiting for a second showing
        // that does not come. None of the refused calls left an entry.
        Assert.Equal(["\"rewarded\" on the 2nd showing of a rewarded ad from the social-network ad network"], ads.ScriptedCallbacks.Select(c => c.ToString()));
    }
}
