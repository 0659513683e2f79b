using System.Globalization;

namespace PoseStack.Bench;

/// <summary>
/// Prints one figure a line, "group.name value unit", and keeps them for the closing table; a
/// check that failed prints "group FAILED: what" and makes the bench exit non-zero.
/// </summary>
public sealed class BenchReport(string group)
{
    public List<(string Name, string Value, string Unit)> Figures { get; } = [];

    public List<string> Failures { get; } = [];

    public void Figure(string name, double value, string unit) => Keep(name, Format(value), unit);

    /// <summary>A figure that could not be measured here, with why.</summary>
    public void Skipped(string name, string why) => Keep(name, "skipped", $"({why})");

    public void Fail(string check)
    {
        Failures.Add(check);
        Console.WriteLine($"{group} FAILED: {check}");
    }

    private void Keep(string name, string value, string unit)
    {
        Figures.Add(($"{group}.{name}", value, unit));
        Console.WriteLine($"{group}.{name} {value} {unit}");
    }

    private static string Format(double value) =>
        value == System.Math.Floor(value) && System.Math.Abs(value) < 1e12 ? value.ToString("0", CultureInfo.InvariantCulture) : value.ToString("0.###", CultureInfo.InvariantCulture);
}
