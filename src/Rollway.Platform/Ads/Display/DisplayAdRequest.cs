namespace Rollway.Platform.Ads.Display;

/// <summary>A request for one ad, made with <c>new DisplayAdRequest.Builder().Build()</c>.</summary>
public sealed class DisplayAdRequest
{
    private DisplayAdRequest(IReadOnlyList<string> keywords) => Keywords = keywords;

    /// <summary>Targeting keywords; the house ads ignore them.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>Builds a request; with no options it asks for any ad.</summary>
    public sealed class Builder
    {
        private readonly List<string> keywords = [];

        public Builder AddKeyword(string keyword)
        {
            keywords.Add(keyword);
            return this;
        }

        public DisplayAdRequest Build() => new([.. keywords]);
    }
}
