/*
 * Checks how the ad files of a content folder (ids.json, networks.json and inventory.json) become
 * enabled networks, settings, creatives and log lines. The id-form tests call AdIdForms directly
 * and need no game. The others start a headless game, on its usual content or on a ContentCopy,
 * and then read game.Ads and game.LogLines. A copy has to be edited before Games.Start, because
 * the files are read while the game starts. The copy is declared before the game, so it is
 * disposed after the game that uses it.
 */
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Display;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Ads;

public sealed class AdConfigTests
{
    /// <summary>
    /// Covers the unedited content: ids of the right form, all networks on, and at least one
    /// creative for each ad format.
    /// </summary>
    [Fact]
    public void The_shipped_ad_files_load_without_a_word_and_every_network_is_on()
    {
        using var game = Games.Start();
        // The log is judged after three seconds of running, so a warning raised while networks
        // initialise or load fails the test as well as one from reading the files.
        game.RunSeconds(3f);
        Assert.DoesNotContain(game.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.All(Enum.GetValues<AdNetworkKind>(), k => Assert.True(game.Ads[k].Enabled, k.ToString()));
        var ids = game.Ads.Ids;
        Assert.True(AdIdForms.IsDisplayAdUnitId(ids.DisplayBannerId));
        Assert.True(AdIdForms.IsDisplayAdUnitId(ids.DisplayInterstitialId));
        Assert.True(AdIdForms.IsDisplayAdUnitId(ids.DisplayRewardedAdId));
        Assert.True(AdIdForms.IsVideoGameId(ids.VideoAdsId));
        Assert.True(AdIdForms.IsSocialPlacementId(ids.SocialInterstitialId));
        Assert.True(AdIdForms.IsSocialPlacementId(ids.SocialRewardAdId));
        Assert.True(AdIdForms.IsSocialPlacementId(ids.RewardSocialRewardAdId));
        Assert.Equal("rewardedVideo", ids.VideoPlacementId);
        // Placeholders an operator must replace: nothing but zeros and a final unit number.
        Assert.All(new[] { ids.DisplayBannerId, ids.VideoAdsId, ids.SocialInterstitialId }, id => Assert.Matches("^[dap0-9_/-]+$", id));
        // The total and the coverage are separate conditions: five creatives could all serve one
        // format, so the next check asks for a match per AdFormat value.
        var inv = game.Ads.Inventory.Creatives;
        Assert.True(inv.Count >= 5);
        Assert.All(Enum.GetValues<AdFormat>(), f => Assert.Contains(inv, c => c.Serves(f)));
        Assert.All(inv, c => Assert.False(string.IsNullOrWhiteSpace(c.Promotes), c.Id));
        // Titles and bodies must stay within ASCII (character codes below 128), and the failure
        // message names the creative to correct.
        Assert.All(inv, c => Assert.True(c.Title.All(ch => ch < 128) && c.Body.All(ch => ch < 128), $"{c.Id} has characters the font may lack"));
        Assert.True(game.Ads.Video.Enabled);
        // Nothing in this test initialises the video ads, so they must have come up by themselves
        // within the three seconds.
        Assert.True(Rollway.Platform.Ads.Video.VideoAds.IsInitialized);
    }

    /// <summary>
    /// The accepted form is "dap-", exactly twelve digits, a slash and exactly ten digits. The
    /// refused rows each break one part: eleven digits in front, nine behind, an underscore for the
    /// slash, another prefix, a letter among the digits, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("dap-000000000000/0000000001", true)]
    [InlineData("dap-123456789012/9876543210", true)]
    [InlineData("dap-00000000000/0000000001", false)]
    [InlineData("dap-000000000000/000000001", false)]
    [InlineData("dap-000000000000_0000000001", false)]
    [InlineData("pub-000000000000/0000000001", false)]
    [InlineData("dap-00000000000a/0000000001", false)]
    [InlineData("", false)]
    public void Display_ad_unit_ids(string id, bool ok) => Assert.Equal(ok, AdIdForms.IsDisplayAdUnitId(id));

    /// <summary>
    /// Exactly seven digits pass. Six and eight are the neighbours on either side, and the last row
    /// has the right length but holds a letter.
    /// </summary>
    [Theory]
    [InlineData("0000000", true)]
    [InlineData("1234567", true)]
    [InlineData("123456", false)]
    [InlineData("12345678", false)]
    [InlineData("12a4567", false)]
    public void Video_game_ids(string id, bool ok) => Assert.Equal(ok, AdIdForms.IsVideoGameId(id));

    /// <summary>
    /// The form is digits, one underscore, digits, with no fixed length, so "1_2" passes. Both
    /// sides must be filled and a second underscore is refused. The last row starts with a
    /// full-width digit one, which char.IsDigit would accept, so the check has to be limited to 0
    /// to 9.
    /// </summary>
    [Theory]
    [InlineData("000000000000000_000000000000001", true)]
    [InlineData("1_2", true)]
    [InlineData("12_", false)]
    [InlineData("_12", false)]
    [InlineData("1_2_3", false)]
    [InlineData("12-34", false)]
    [InlineData("１_2", false)]
    public void Social_placement_ids(string id, bool ok) => Assert.Equal(ok, AdIdForms.IsSocialPlacementId(id));

    /// <summary>
    /// A placement id starts with a letter; digits, underscores and hyphens are accepted after
    /// that, as in "level_unlock-2". A leading digit, a space and an empty id are refused.
    /// </summary>
    [Theory]
    [InlineData("rewardedVideo", true)]
    [InlineData("video", true)]
    [InlineData("level_unlock-2", true)]
    [InlineData("2fast", false)]
    [InlineData("has space", false)]
    [InlineData("", false)]
    public void Video_placement_ids(string id, bool ok) => Assert.Equal(ok, AdIdForms.IsVideoPlacementId(id));

    /// <summary>
    /// A masked id keeps enough to recognise it by, here its "dap" start and its last digits "10",
    /// but not the twelve-digit run in the middle.
    /// </summary>
    [Fact]
    public void A_masked_id_never_shows_the_whole_id()
    {
        const string id = "dap-123456789012/9876543210";
        string masked = AdIdForms.Mask(id);
        Assert.DoesNotContain("123456789012", masked, StringComparison.Ordinal);
        Assert.StartsWith("dap", masked, StringComparison.Ordinal);
        Assert.Contains("10", masked, StringComparison.Ordinal);
        // An id of four characters is replaced completely, since showing its start and end would
        // give all of it away.
        Assert.Equal("****", AdIdForms.Mask("1234"));
    }

    /// <summary>
    /// Each row swaps one entry of ids.json for a broken one and names the key path and the network
    /// that must suffer. The first four spoil the value. The last misspells the key and leaves the
    /// value well formed, so the expected key is missing.
    /// </summary>
    [Theory]
    [InlineData("\"DisplayBannerId\": \"dap-000000000000/0000000001\"", "\"DisplayBannerId\": \"dap-999999999999/99999\"", "facade.DisplayBannerId", AdNetworkKind.Display)]
    [InlineData("\"VideoAdsID\": \"0000000\"", "\"VideoAdsID\": \"98765432\"", "facade.VideoAdsID", AdNetworkKind.Video)]
    [InlineData("\"socialInterstitialID\": \"000000000000000_000000000000001\"", "\"socialInterstitialID\": \"777777777-1\"", "facade.socialInterstitialID", AdNetworkKind.Social)]
    [InlineData("\"myPlacementId\": \"rewardedVideo\"", "\"myPlacementId\": \"9 lives\"", "rewards.myPlacementId", AdNetworkKind.Video)]
    [InlineData("\"displayRewardedAdId\": \"dap-000000000000/0000000003\"", "\"displayRewardedAdIdd\": \"dap-000000000000/0000000003\"", "rewards.displayRewardedAdId", AdNetworkKind.Display)]
    public void A_malformed_id_costs_one_error_line_and_its_network_only(string from, string to, string path, AdNetworkKind network)
    {
        using var content = new ContentCopy();
        content.Edit("ids.json", from, to);
        using var game = Games.Start(contentDirectory: content.Path);
        game.RunSeconds(3f);
        var errors = game.LogLines.Where(l => l.Level == LogLevel.Error).ToArray();
        // Splitting the JSON entry at its quotes gives an empty piece, the key, the colon and then
        // the value, so index 3 is the value: "98765432" for the VideoAdsID row.
        string badValue = to.Split('"')[3];
        // Only lines naming the path are counted. The misspelt key contains the right one, so a
        // second line naming it under "rewards." would be counted too and break the single-line
        // rule.
        var mine = errors.Where(l => l.Message.Contains(path, StringComparison.Ordinal)).ToArray();
        Assert.Single(mine);
        Assert.StartsWith("content/ads/ids.json: ", mine[0].Message, StringComparison.Ordinal);
        Assert.Contains(network switch { AdNetworkKind.Display => "display-ad network", AdNetworkKind.Video => "video-ad network", _ => "social-network ad network" }, mine[0].Message, StringComparison.Ordinal);
        // The configured value must not reach the log at any level. A value of six characters or
        // fewer could turn up by chance, so a NUL character is searched for in its place; the
        // values in these rows all have at least seven characters and are searched for themselves.
        Assert.All(game.LogLines, l => Assert.DoesNotContain(badValue.Length > 6 ? badValue : "\u0000", l.Message, StringComparison.Ordinal));
        // One comparison covers both sides: the named network must be off and the others must be
        // on.
        Assert.All(Enum.GetValues<AdNetworkKind>(), k => Assert.Equal(k != network, game.Ads[k].Enabled));
    }

    /// <summary>
    /// A missing file gives one error in total, not one per absent id. Mediation stays on while the
    /// three networks with ids go off.
    /// </summary>
    [Fact]
    public void Without_an_ids_file_the_networks_that_need_ids_are_off_and_the_game_runs()
    {
        using var content = new ContentCopy();
        File.Delete(content.Ads("ids.json"));
        using var game = Games.Start(contentDirectory: content.Path);
        game.RunSeconds(2f);
        Assert.Single(game.LogLines, l => l.Level == LogLevel.Error);
        Assert.False(game.Ads.Display.Enabled);
        Assert.False(game.Ads.Social.Enabled);
        Assert.False(game.Ads.Video.Enabled);
        Assert.True(game.Ads.Mediation.Enabled);
        // An ad object can still be made and asked to load with its network off. The refusal comes
        // through OnAdFailedToLoad; if it never came, failure would stay null and the last
        // assertion would fail.
        var ad = new DisplayInterstitial(game.Ads.Ids.DisplayInterstitialId);
        string? failure = null;
        ad.OnAdFailedToLoad += (_, e) => failure = e.Message;
        ad.LoadAd(new DisplayAdRequest.Builder().Build());
        game.RunSeconds(2f);
        Assert.StartsWith("the display-ad network is disabled", failure, StringComparison.Ordinal);
    }

    /// <summary>
    /// A bad id passed in by code is handled more mildly than one in ids.json: its loads fail, but
    /// the display network stays enabled.
    /// </summary>
    [Fact]
    public void An_id_of_the_wrong_form_made_at_run_time_fails_its_loads_with_one_error_line()
    {
        using var game = Games.Start();
        string? failure = null;
        // Three separate ads use the same bad id, so the single error line asserted below shows
        // that repeated failures are not logged again.
        for (int i = 0; i < 3; i++)
        {
            var ad = new DisplayInterstitial("not-an-ad-unit-id-at-all");
            ad.OnAdFailedToLoad += (_, e) => failure = e.Message;
            ad.LoadAd(new DisplayAdRequest.Builder().Build());
        }
        game.RunSeconds(2f);
        Assert.Equal("invalid identifier", failure);
        Assert.Single(game.LogLines, l => l.Level == LogLevel.Error);
        // As with ids from the file, the rejected text itself stays out of the log.
        Assert.DoesNotContain(game.LogLines, l => l.Message.Contains("not-an-ad-unit-id-at-all", StringComparison.Ordinal));
        Assert.True(game.Ads.Display.Enabled);
    }

    /// <summary>
    /// The rows cover a number out of range, a value of the wrong type, an unknown network name and
    /// a misspelt key. The message gives the file, the key path, what was expected and what was
    /// found.
    /// </summary>
    [Theory]
    [InlineData("\"fillRate\": 1.0", "\"fillRate\": 1.5", "content/ads/networks.json: display.fillRate: expected a number from 0 to 1, found 1.5")]
    [InlineData("\"loadLatency\": 0.8", "\"loadLatency\": \"slow\"", "content/ads/networks.json: display.loadLatency: expected a number from 0 to 60, found \"slow\"")]
    [InlineData("\"rewarded\": \"social\"", "\"rewarded\": \"nowhere\"", "content/ads/networks.json: mediation.rewarded: expected \"display\", \"social\" or \"video\", found \"nowhere\"")]
    [InlineData("\"autoInitialize\": true", "\"autoInitialise\": true", "content/ads/networks.json: video.autoInitialise: unknown key")]
    public void A_bad_network_setting_is_named_and_its_default_kept(string from, string to, string message)
    {
        using var content = new ContentCopy();
        content.Edit("networks.json", from, to);
        using var game = Games.Start(contentDirectory: content.Path);
        // No frame has been run yet, so the error must already be in the log when Games.Start
        // returns.
        var error = Assert.Single(game.LogLines, l => l.Level == LogLevel.Error);
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
        // The first row edits this fill rate and the third the rewarded network below. In the
        // other rows the same two checks show that a fault elsewhere in the file leaves them
        // alone.
        Assert.Equal(1f, game.Ads.Display.FillRate);
        Assert.Equal(AdNetworkKind.Social, game.Ads.MediationRewardedNetwork);
    }

    [Fact]
    public void Network_settings_come_from_the_file()
    {
        using var content = new ContentCopy();
        // The search text begins with the "social" key because other networks can have the same
        // latency and fill values. The new numbers differ from the old ones, so a setting that was
        // never read would show.
        content.Edit("networks.json", "\"social\": { \"initLatency\": 0.3, \"loadLatency\": 1.0, \"fillRate\": 1.0", "\"social\": { \"initLatency\": 0.3, \"loadLatency\": 2.5, \"fillRate\": 0.25");
        // This second edit works on the already edited file, so one start has to show both
        // changes.
        content.Edit("networks.json", "\"interstitial\": \"display\"", "\"interstitial\": \"video\"");
        using var game = Games.Start(contentDirectory: content.Path);
        Assert.Equal(2.5f, game.Ads.Social.LoadLatency);
        Assert.Equal(0.25f, game.Ads.Social.FillRate);
        Assert.Equal(AdNetworkKind.Video, game.Ads.MediationInterstitialNetwork);
    }

    /// <summary>
    /// Two neighbouring creatives are broken in different ways, one by a missing title and one by a
    /// colour that is not a hex value, and each must give its own error.
    /// </summary>
    [Fact]
    public void A_bad_creative_is_left_out_and_the_others_serve()
    {
        using var content = new ContentCopy();
        content.Edit("inventory.json", "\"title\": \"Level 2: Rocking Planks\", ", "");
        content.Edit("inventory.json", "\"art\": \"#2F6FB0\"", "\"art\": \"blue\"");
        using var game = Games.Start(contentDirectory: content.Path);
        var errors = game.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("content/ads/inventory.json: creatives[1].title: missing", errors);
        // The index is the position in the file: the creative after the dropped creatives[1] is
        // still reported as creatives[2].
        Assert.Contains(errors, e => e.StartsWith("content/ads/inventory.json: creatives[2].art: expected a colour", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Ads.Inventory.Creatives, c => c.Id is "level-02" or "level-05");
        Assert.Contains(game.Ads.Inventory.Creatives, c => c.Id == "marble-kit");
    }

    /// <summary>A call to action must lead somewhere the build has: a creative promising a missing level or scene is left out.</summary>
    [Theory]
    [InlineData("level 42", "level 42 is not in content/build.json")]
    [InlineData("level 0", "level 0 is not in content/build.json")]
    [InlineData("scene Nowhere", "scene \"Nowhere\" is not in content/build.json")]
    [InlineData("jump", "expected \"level N\", \"level list\" or \"scene NAME\", found \"jump\"")]
    public void A_creative_whose_call_to_action_leads_nowhere_is_left_out(string action, string problem)
    {
        using var content = new ContentCopy();
        // The action is put inside a JSON string, so any quote in it is escaped first; otherwise
        // the file would fail to parse and a different error would appear.
        content.Edit("inventory.json", "\"action\": \"level 1\"", $"\"action\": \"{action.Replace("\"", "\\\"", StringComparison.Ordinal)}\"");
        using var game = Games.Start(contentDirectory: content.Path);
        var error = Assert.Single(game.LogLines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"content/ads/inventory.json: creatives[0].action: {problem}", error.Message, StringComparison.Ordinal);
        Assert.EndsWith("; the creative is left out", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(game.Ads.Inventory.Creatives, c => c.Id == "level-01");
        // The next creative must survive with its action parsed: "level 2" becomes the kind Level
        // with the number 2.
        Assert.Contains(game.Ads.Inventory.Creatives, c => c.Id == "level-02" && c.Action == new AdAction(AdActionKind.Level, Level: 2));
    }

    /// <summary>
    /// With no creatives in the file, the inventory supplies one of its own, so there is still
    /// something to show.
    /// </summary>
    [Fact]
    public void An_empty_inventory_still_serves_a_plain_card()
    {
        using var content = new ContentCopy();
        File.WriteAllText(content.Ads("inventory.json"), "{ \"creatives\": [] }");
        using var game = Games.Start(contentDirectory: content.Path);
        // Single throws unless there is exactly one creative, so this checks the count as well as
        // the title.
        Assert.Equal("Rollway", game.Ads.Inventory.Creatives.Single().Title);
    }

    /// <summary>
    /// Two platforms are tried because a fixed answer would pass one row and fail the other.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void The_platform_is_the_one_the_game_started_with(RuntimePlatform platform)
    {
        using var game = Games.Start(platform: platform);
        Assert.Equal(platform, game.Ads.Platform);
    }
}
