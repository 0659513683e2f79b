using System.Globalization;

namespace PoseStack.Bench;

/// <summary>Prints one figure a line: "group.name value unit".</summary>
public sealed class BenchReport(string group)
{
    public void Figure(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{group}.{name} {Format(value)} {unit}"));

    private static string Format(double value) =>
        value == System.Math.Floor(value) && System.Math.Abs(value) < 1e12 ? value.ToString("0", CultureInfo.InvariantCulture) : value.ToString("0.###", CultureInfo.InvariantCulture);
}
