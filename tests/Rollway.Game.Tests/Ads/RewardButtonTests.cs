/*
 * Checks the scale animation of the menu's reward buttons, then MediationInit through its button
 * and by a direct handler call. The button path waits for mediation to be ready, clicks, plays the
 * ad out and expects the static RewardGivenSocial event.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Game.Ads;
using Rollway.Game.Tests.Support;
using Rollway.Platform;
using Rollway.Platform.Ads;
using Rollway.Platform.Ads.Mediation;

namespace Rollway.Game.Tests.Ads;

/// <summary>What the four reward buttons share (the pulse), and the mediation-only button.</summary>
public sealed class RewardButtonTests
{
    [Theory]
    [InlineData("Reward Button Display")]
    [InlineData("Reward Button Mediation")]
    [InlineData("Reward Button Video")]
    [InlineData("Reward Button Social")]
    public void Every_reward_button_pulses_to_085_and_back_each_second(string button)
    {
        using var game = MenuGames.Start();
        var t = game.Button(button).Transform;
        Assert.Equal(Vector3.One, t.LocalScale);

        game.RunSeconds(1f);
        // Frames need not land exactly on the second, hence the tolerance. The distance spans
        // three axes: 0.005 off on each gives about 0.0087 and passes, 0.006 gives about 0.0104
        // and fails.
        Assert.True(Vector3.Distance(new Vector3(0.85f), t.LocalScale) < 0.01f, $"at 1 s: {t.LocalScale}");
        game.RunSeconds(1f);
        Assert.True(Vector3.Distance(Vector3.One, t.LocalScale) < 0.01f, $"at 2 s: {t.LocalScale}");
    }

    [Fact]
    public void The_mediation_button_logs_when_no_rewarded_ad_is_ready()
    {
        // Mediation stays off on this platform, so the click finds no ad and must end in the log
        // line alone.
        using var game = MenuGames.Start();
        game.OpenLevels();

        game.Click(game.Button("Reward Button Mediation"));

        Assert.Equal(1, game.Count("reward ad not ready"));
        Assert.Null(game.Ads.Showing);
    }

    [Fact]
    public void The_mediation_button_shows_the_package_ad_and_its_social_completion_raises_the_event()
    {
        using var game = MenuGames.Start(RuntimePlatform.Android);
        int raised = 0;
        MediationInit.RewardGivenSocial += () => raised++;
        game.OpenLevels();
        // A click before this point would only log that the ad is not ready.
        Assert.True(game.RunUntil(AdMediation.IsRewardedAdReady, 5f));

        game.Click(game.Button("Reward Button Mediation"));
        var showing = game.Ads.Showing!;
        // The package shows the ad, but Social served it, and that is the completion this event
        // stands for.
        Assert.Equal((AdNetworkKind.Mediation, AdNetworkKind.Social), (showing.ShownBy, showing.Network));
        game.WatchAndClose();

        Assert.Equal(1, raised);
        // The toggle belongs to the other reward button.
        Assert.False(game.Settings.HasKey("RewardToggle"));
    }

    [Fact]
    public void Without_a_button_the_mediation_script_still_hears_the_package()
    {
        // The object has no Button component, so the script must get through its start without
        // one.
        using var game = MenuGames.StartWithScene("MediationOnly", """
            { "objects": [ { "name": "Rewards", "components": [ { "type": "MediationInit" } ] } ] }
            """);

        // Called directly in place of a report from the package; the log line shows the handler
        // ran.
        game.FindObjectOfType<MediationInit>()!.RewardedAdSkippedHandler(MediationNetwork.Social, MediationLocation.Default);

        Assert.Equal(1, game.Count("Rewarded ad was skipped. The user should NOT be rewarded."));
    }
}
