namespace Rollway.Platform.Ads.Mediation;

/// <summary>The placement an ad-mediation ad was shown for.</summary>
public sealed record MediationLocation(string Name)
{
    public static MediationLocation Default => new("Default");

    public override string ToString() => Name;
}
