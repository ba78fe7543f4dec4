using Rollway.Engine;
using Rollway.Platform.Analytics;

namespace Rollway.Platform;

/// <summary>
/// Sits on a kept object so the platform hears when its runtime ends (the kept scene is torn down last): the
/// analytics still queued are written then, so a normal exit loses nothing.
/// </summary>
internal sealed class PlatformLifetime : Component
{
    internal AnalyticsService? Analytics { get; set; }

    protected override void OnEngineDestroy() => Analytics?.Dispose();
}
