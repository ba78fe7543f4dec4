/*
 * Runs each ad route through a table of situations and compares the requester's journal, entry by
 * entry, with the expected one. Cases lists probe, scenario and expected journal, Table repacks
 * these as test data, and the test method sets up the networks, wires a probe and plays the
 * scenario. The order matters there: latencies and fill are set before the load, and the requester
 * is destroyed only after the load or the showing has begun. After the journal, the test also
 * checks the thread of each callback and the counts of dropped and cross-thread callbacks.
 */
using Rollway.Platform.Ads;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Ads;

/// <summary>
/// Every ad route through one table of scenarios: what its requester hears, in order. Loads take 0.5 s, interstitials
/// are closed as soon as they may be (2 s), rewarded ads after their 5 s countdown.
/// </summary>
public sealed class AdScenarioTests
{
    /// <summary>
    /// Some members change the network settings before the load (NoFill, SlowLoad, NetworkDisabled
    /// and the two callback variants); the rest change what the test does along the way. A new
    /// member needs rows in Cases as well as its branch in the test.
    /// </summary>
    public enum Scenario
    {
        Happy,
        NoFill,
        SlowLoad,
        ShowWhileNotLoaded,
        Skip,
        CallbacksFromAnotherThread,
        DuplicateRewardReport,
        RequesterDestroyed,
        RequesterDestroyedWhileShowing,
        NetworkDisabled,
    }

    /// <summary>
    /// Shared tail of the refused-show messages; each network puts its own prefix before it.
    /// </summary>
    private const string NotLoaded = "the ad is not loaded";

    private static readonly string[] Nothing = [];

    /// <summary>
    /// Each row holds the complete journal in order, so a missing, extra or swapped callback fails
    /// it. The loop gives 8 probes times 5 scenarios, 40 rows; the 29 after it are written out
    /// because their journals differ by network.
    /// </summary>
    private static IEnumerable<(string Probe, Scenario Scenario, string[] Heard)> Cases()
    {
        string[] di = ["loaded", "opened", "closed"];
        string[] dr = ["loaded", "opened", "reward", "closed"];
        string[] sr = ["loaded", "opened", "reward", "closed", "destroyed"];
        // Both video placements share this journal: the reward has no entry of its own and shows
        // only in how the showing finishes.
        string[] vi = ["ready", "start", "finish:Finished"];
        string[] mi = ["initialised", "dismissed:Display:Default"];
        string[] mr = ["initialised", "completed:Social:Default"];
        foreach (var (probe, happy) in new[] { ("display interstitial", di), ("display rewarded", dr), ("social interstitial", di), ("social rewarded video", sr),
            ("video placement", vi), ("video rewarded placement", vi), ("mediation interstitial", mi), ("mediation rewarded", mr) })
        {
            yield return (probe, Scenario.Happy, happy);
            // A slow load, callbacks from another thread and a doubled reward report must change
            // nothing the requester hears, hence the same journal as Happy.
            yield return (probe, Scenario.SlowLoad, happy);
            yield return (probe, Scenario.CallbacksFromAnotherThread, happy);
            yield return (probe, Scenario.DuplicateRewardReport, happy);
            yield return (probe, Scenario.RequesterDestroyed, Nothing);
        }
        // Two failures, because the test still calls Show after the load has failed: the first
        // entry answers the load, the second the show.
        yield return ("display interstitial", Scenario.NoFill, ["failed:no fill", "showfailed:" + NotLoaded]);
        yield return ("display rewarded", Scenario.NoFill, ["failed:no fill", "showfailed:" + NotLoaded]);
        yield return ("social interstitial", Scenario.NoFill, ["failed:no fill", "failed:" + NotLoaded]);
        yield return ("social rewarded video", Scenario.NoFill, ["failed:no fill", "failed:" + NotLoaded]);
        // Video reports a refused show twice, as an error and as a failed finish, so three entries
        // come from one failed load and one show.
        yield return ("video placement", Scenario.NoFill, ["error:placement video: no fill", "error:placement video: " + NotLoaded, "finish:Failed"]);
        yield return ("video rewarded placement", Scenario.NoFill, ["error:placement rewardedVideo: no fill", "error:placement rewardedVideo: " + NotLoaded, "finish:Failed"]);
        // Mediation tells the requester only that it has initialised; the missing fill and the
        // refused show leave no entry.
        yield return ("mediation interstitial", Scenario.NoFill, ["initialised"]);
        yield return ("mediation rewarded", Scenario.NoFill, ["initialised"]);

        yield return ("display interstitial", Scenario.ShowWhileNotLoaded, ["showfailed:" + NotLoaded]);
        yield return ("display rewarded", Scenario.ShowWhileNotLoaded, ["showfailed:" + NotLoaded]);
        yield return ("social interstitial", Scenario.ShowWhileNotLoaded, ["failed:" + NotLoaded]);
        yield return ("social rewarded video", Scenario.ShowWhileNotLoaded, ["failed:" + NotLoaded]);
        // For video, Load is what initialises the network. With no Load the complaint is about
        // initialisation, not about a missing ad.
        yield return ("video placement", Scenario.ShowWhileNotLoaded, ["error:the video-ad network is not initialised", "finish:Failed"]);
        yield return ("video rewarded placement", Scenario.ShowWhileNotLoaded, ["error:the video-ad network is not initialised", "finish:Failed"]);
        yield return ("mediation interstitial", Scenario.ShowWhileNotLoaded, Nothing);
        yield return ("mediation rewarded", Scenario.ShowWhileNotLoaded, Nothing);

        // Only rewarded routes are skipped. The journals match the happy ones except that the
        // reward is missing or the finish reads as skipped.
        yield return ("display rewarded", Scenario.Skip, ["loaded", "opened", "closed"]);
        yield return ("social rewarded video", Scenario.Skip, ["loaded", "opened", "closed", "destroyed"]);
        yield return ("video rewarded placement", Scenario.Skip, ["ready", "start", "finish:Skipped"]);
        yield return ("mediation rewarded", Scenario.Skip, ["initialised", "skipped:Social:Default"]);

        // The entries stop at the opening because the object is destroyed just after it; the test
        // still runs the ad to its close, which must not be heard.
        yield return ("display interstitial", Scenario.RequesterDestroyedWhileShowing, ["loaded", "opened"]);
        yield return ("display rewarded", Scenario.RequesterDestroyedWhileShowing, ["loaded", "opened"]);
        yield return ("social rewarded video", Scenario.RequesterDestroyedWhileShowing, ["loaded", "opened"]);
        yield return ("video rewarded placement", Scenario.RequesterDestroyedWhileShowing, ["ready", "start"]);
        yield return ("mediation rewarded", Scenario.RequesterDestroyedWhileShowing, ["initialised"]);

        yield return ("display interstitial", Scenario.NetworkDisabled, ["failed:the display-ad network is disabled (switched off)", "showfailed:" + NotLoaded]);
        yield return ("social rewarded video", Scenario.NetworkDisabled, ["failed:the social-network ad network is disabled (switched off)", "failed:" + NotLoaded]);
        // The failed initialisation leaves the network uninitialised, so the later Show gives the
        // same two entries as a show without any load.
        yield return ("video placement", Scenario.NetworkDisabled, ["error:the video-ad network is disabled (switched off)", "error:the video-ad network is not initialised", "finish:Failed"]);
        // Here the network behind mediation is switched off, not mediation itself, which still
        // initialises; the journal equals that of NoFill.
        yield return ("mediation rewarded", Scenario.NetworkDisabled, ["initialised"]);
    }

    public static TheoryData<string, Scenario, string[]> Table()
    {
        var d = new TheoryData<string, Scenario, string[]>();
        foreach (var (p, s, h) in Cases())
        {
            d.Add(p, s, h);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void What_the_requester_hears(string probeName, Scenario scenario, string[] heard)
    {
        using var game = Games.Start();
        var ads = game.Ads;
        var probe = AdProbe.Make(probeName);
        // Read ahead of the loop, which sets InitLatency to 0 for each network; the value is added
        // to the waiting times of the video probes below.
        float videoInit = ads.Video.InitLatency;
        // All networks are set, not just the probe's own, because mediation serves its ads through
        // others: its expected journals name Display and Social.
        foreach (var kind in Enum.GetValues<AdNetworkKind>())
        {
            var n = ads[kind];
            n.InitLatency = 0f;
            n.LoadLatency = scenario == Scenario.SlowLoad ? 3f : 0.5f;
            n.FillRate = scenario == Scenario.NoFill ? 0f : 1f;
            n.BackgroundCallbacks = scenario == Scenario.CallbacksFromAnotherThread;
            n.DuplicateRewardReports = scenario == Scenario.DuplicateRewardReport;
        }
        if (scenario == Scenario.NetworkDisabled)
        {
            // Switching off mediation's rewarded network is enough, since the only mediation row
            // for this scenario is the rewarded one.
            ads[probe.Network == AdNetworkKind.Mediation ? ads.MediationRewardedNetwork : probe.Network].Enabled = false;
        }
        var requester = game.CreateObject("Requester").AddComponent<Requester>();
        probe.Create(requester);
        // Headless frames outrun the thread pool: let the callback threads catch up before each frame.
        bool Ready()
        {
            ads.AwaitCallbackThreads();
            return probe.IsReady();
        }

        if (scenario == Scenario.ShowWhileNotLoaded)
        {
            probe.Show();
            game.RunFrames(3);
            Assert.Null(ads.Showing);
        }
        else
        {
            probe.Load();
            if (scenario == Scenario.RequesterDestroyed)
            {
                // The load has started but not answered, so its result arrives with no requester
                // left. The ad itself still loads, shows and closes below; only the callbacks are
                // missing.
                game.Runtime.Destroy(requester.Object);
            }
            float extra = probe.Network == AdNetworkKind.Video ? videoInit : 0f;
            if (scenario == Scenario.SlowLoad)
            {
                // With a 3 s load, 2.8 s must be too short and another 0.5 s enough, which
                // brackets the answer between 2.8 and 3.3 s, plus the video allowance.
                Assert.False(game.RunUntil(Ready, 2.8f + extra));
                Assert.True(game.RunUntil(Ready, 0.5f));
            }
            // Without fill or with the network off, the wait below has to run out and Show must
            // put nothing on screen; in the other scenarios both must succeed.
            bool fills = scenario is not (Scenario.NoFill or Scenario.NetworkDisabled);
            Assert.Equal(fills, game.RunUntil(Ready, 2f + extra));
            game.RunSeconds(0.2f);
            probe.Show();
            game.RunFrames(2);
            Assert.Equal(fills, ads.Showing is not null);
            if (ads.Showing is { } s)
            {
                if (scenario == Scenario.RequesterDestroyedWhileShowing)
                {
                    game.Runtime.Destroy(requester.Object);
                }
                if (scenario == Scenario.Skip)
                {
                    game.RunSeconds(1f);
                    // Skipped 1 s into a 5 s countdown, so no reward can have been earned.
                    Assert.True(s.Skip());
                }
                else if (s.IsRewarded)
                {
                    // Brackets the countdown: closing is refused at once, at 4.9 s there is no
                    // reward yet, and at 5.1 s it is earned and the ad may close. The 0.1 s margin
                    // also has to cover the frames run since Show.
                    Assert.False(s.Close());
                    game.RunSeconds(AdShowing.RewardCountdown - 0.1f);
                    Assert.False(s.RewardEarned);
                    game.RunSeconds(0.2f);
                    Assert.True(s.RewardEarned);
                    Assert.True(s.Close());
                }
                else
                {
                    // The same bracket for the 2 s close delay: refused after 1.9 s, accepted
                    // after 2.1 s.
                    game.RunSeconds(AdShowing.InterstitialCloseDelay - 0.1f);
                    Assert.False(s.Close());
                    game.RunSeconds(0.2f);
                    Assert.True(s.Close());
                }
                // Closing or skipping clears the showing at once, with no frame in between.
                Assert.Null(ads.Showing);
            }
        }
        // Callbacks from another thread may take a frame or two longer.
        for (int i = 0; i < 10; i++)
        {
            // Waiting first lets the other threads post their callbacks, and the frame then lets
            // the main thread deliver them. Ten rounds also give an unwanted late callback time to
            // reach the journal.
            ads.AwaitCallbackThreads();
            game.RunFrame();
        }
        Assert.Equal(heard, requester.journal);
        // The test drives the frames itself, so its own thread is the game's main thread. With an
        // empty journal there are no ids and this passes.
        Assert.All(requester.threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        // The "or" belongs to the pattern, so the mediation exception applies to both destroyed
        // scenarios.
        if (scenario is Scenario.RequesterDestroyed or Scenario.RequesterDestroyedWhileShowing && probe.Network != AdNetworkKind.Mediation)
        {
            Assert.True(ads.DroppedCallbacks > 0);
        }
        long offMain = game.Runtime.Services.Get<MainThreadQueue>().PostedFromOtherThreads;
        // Checked both ways: the scenario must really have used other threads, and the remaining
        // ones must not have.
        Assert.Equal(scenario == Scenario.CallbacksFromAnotherThread, offMain > 0);
        // The journal shows that the reward was heard once; this count shows that a second report
        // was really sent and held back, so the row cannot pass for lack of a duplicate.
        if (scenario == Scenario.DuplicateRewardReport && probe.Rewarded)
        {
            Assert.True(ads.DroppedCallbacks > 0, "the second reward report should have been held back");
        }
    }
}
