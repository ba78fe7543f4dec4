namespace Rollway.Platform.Ads.Display;

/// <summary>The reward a rewarded ad grants once its countdown has run.</summary>
public sealed class DisplayReward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;

    public override string ToString() => $"{Amount} {Type}";
}
