namespace Rollway.Platform.Ads.Display;

/// <summary>Why a load or a show failed ("no fill", "network error", "the ad is not loaded", …).</summary>
public sealed class DisplayAdErrorEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;

    public override string ToString() => Message;
}
