using System.Globalization;

namespace Rollway.Engine;

/// <summary>
/// A number that level data must give from <see cref="Min"/> to <see cref="Max"/>: a float, each component of a
/// vector, or each item of a list of those. The scene loader refuses a value outside with the range in its error.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LevelRangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;

    public float Max { get; } = max;

    /// <summary>Written so that NaN is outside.</summary>
    public bool Contains(float value) => value >= Min && value <= Max;

    /// <summary>"1e-6 to 1e9".</summary>
    public override string ToString() => $"{Show(Min)} to {Show(Max)}";

    /// <summary>A limit as people write it: 100, 0.5, 1e-6, 1e9.</summary>
    internal static string Show(float value) =>
        value != 0 && float.IsFinite(value) && (MathF.Abs(value) >= 1e4f || MathF.Abs(value) < 1e-3f)
            ? value.ToString("0.###e0", CultureInfo.InvariantCulture)
            : value.ToString(CultureInfo.InvariantCulture);
}
