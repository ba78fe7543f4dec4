using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

/// <summary>The fans' visible air: it blows exactly while the fan is on, from the first frame and after a rewind.</summary>
public sealed class KitFanAirTests : IDisposable
{
    private readonly ObjectYard y = new();

    public void Dispose() => y.Dispose();

    /// <summary>
    /// Windworks' two fans: the air shows while the fan is on (the gale fan from the start, the wind lift once switched
    /// on), stops in the frame the fan is switched off, though the blades still run down, and a rewind to an earlier
    /// state shows what that state says.
    /// </summary>
    [Theory]
    [InlineData("kit/l4-gale-fan", true)]
    [InlineData("kit/l4-wind-lift", false)]
    public void The_air_blows_while_the_fan_is_on(string prefab, bool onAtStart)
    {
        var obj = y.Add(prefab, ObjectYard.Centre);
        var fan = obj.GetComponent<DaxFan>()!;
        var air = obj.GetComponent<KitFanAir>()!.air!;
        y.Game.RunFrame();
        Assert.Equal(onAtStart, air.IsPlaying);
        Assert.Equal(onAtStart, fan.forceTrigger!.Enabled);

        fan.SwitchToggle();
        y.Game.RunFrame();
        Assert.Equal(!onAtStart, air.IsPlaying);
        fan.SwitchOff();
        y.Game.RunFrame();
        Assert.False(air.IsPlaying);
        Assert.False(fan.forceTrigger.Enabled);
        fan.SwitchOn();
        y.Game.RunFrame();
        Assert.True(air.IsPlaying);
        y.Game.RunSeconds(1f);
        Assert.True(air.ParticleCount > 10, $"only {air.ParticleCount} streaks after a second");

        fan.SwitchOff();
        y.Game.RunFrame();
        Assert.False(air.IsPlaying);
        Assert.True(fan.BladeSpeed > 0f, "the blades stopped at once; the air should be what stops at once");
        fan.RestoreCheckpointState();
        y.Game.RunFrame();
        Assert.Equal(onAtStart, air.IsPlaying);
        Assert.Empty(y.Errors);
    }

    /// <summary>Air without its fan, or a fan without its air, says so once at start-up and shows nothing.</summary>
    [Theory]
    [InlineData(false, true, "fan is not set")]
    [InlineData(true, false, "air is not set")]
    public void Missing_parts_are_one_error_line(bool withFan, bool withAir, string says)
    {
        var obj = y.Game.Runtime.CreateObject("Bare Air");
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Stop(clear: true);
        var fan = withFan ? y.Add("kit/l4-gale-fan", ObjectYard.Centre).GetComponent<DaxFan>() : null;
        var script = obj.AddComponent<KitFanAir>();
        script.fan = fan;
        script.air = withAir ? effect : null;
        y.Game.RunSeconds(0.5f);
        Assert.Contains(says, Assert.Single(y.Errors), StringComparison.Ordinal);
        Assert.False(effect.IsPlaying);
    }
}
