namespace PoseStack.Bench;

/// <summary>Order statistics of measured values.</summary>
internal static class Stats
{
    public static double Median(double[] values) => Percentile(values, 0.5);

    /// <summary>The value at fraction <paramref name="p"/> of the sorted values (nearest rank; 1 is the largest).</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        var sorted = new double[values.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            sorted[i] = values[i];
        }

        Array.Sort(sorted);
        var rank = (int)System.Math.Ceiling(p * sorted.Length) - 1;
        return sorted[System.Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
