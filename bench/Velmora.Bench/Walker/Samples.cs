namespace Velmora.Bench.Walker;

/// <summary>Figures of a sample of measurements.</summary>
internal static class Samples
{
    /// <summary>The value a share <paramref name="p"/> of the way up a sorted sample; 0 for an empty one.</summary>
    public static float Percentile(float[] sorted, double p) => sorted.Length == 0 ? 0f : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];
}
