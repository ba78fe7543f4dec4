using System.Numerics;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Picks the local lights that matter most when there are more than the shader takes: the ones whose reach
/// comes closest to the camera. Works in place on caller-owned arrays; allocates nothing.
/// </summary>
internal static class LightSelection
{
    /// <summary>How far outside its reach a light is from <paramref name="eye"/> (negative inside it).</summary>
    public static float Score(Vector3 eye, Vector3 lightPosition, float range) => Vector3.Distance(eye, lightPosition) - range;

    /// <summary>Sorts the first <paramref name="count"/> indices by score, best first, keeping the best <paramref name="max"/>.</summary>
    public static int Select(Span<float> scores, Span<int> order, int count, int max)
    {
        for (int i = 0; i < count; i++)
        {
            order[i] = i;
        }
        // Insertion sort: a handful of lights.
        for (int i = 1; i < count; i++)
        {
            int o = order[i];
            float s = scores[o];
            int j = i - 1;
            while (j >= 0 && scores[order[j]] > s)
            {
                order[j + 1] = order[j];
                j--;
            }
            order[j + 1] = o;
        }
        return Math.Min(count, max);
    }
}
