using System.Globalization;

namespace PoseStack.Bench;

/// <summary>A window run's frame times as the executable's --frame-times writes them (the bare window writes the same columns).</summary>
internal sealed class FrameTable
{
    private FrameTable(List<Row> rows) => Rows = rows;

    public List<Row> Rows { get; }

    public static FrameTable Read(string path)
    {
        var rows = new List<Row>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var c = line.Split('\t');
            rows.Add(new Row(
                c[1],
                int.Parse(c[2], CultureInfo.InvariantCulture),
                c[3],
                double.Parse(c[4], CultureInfo.InvariantCulture) / 1000.0,
                double.Parse(c[5], CultureInfo.InvariantCulture) / 1000.0,
                long.Parse(c[6], CultureInfo.InvariantCulture),
                long.Parse(c[7], CultureInfo.InvariantCulture),
                long.Parse(c[8], CultureInfo.InvariantCulture),
                long.Parse(c[9], CultureInfo.InvariantCulture)));
        }

        return new FrameTable(rows);
    }

    /// <summary>One frame: its update and its draw with the present in milliseconds, and the bytes both allocated.</summary>
    public readonly record struct Row(string Scene, int Round, string Kind, double UpdateMs, double DrawMs, long Bytes, long ResidentKb, long HeapKb, long CommittedKb)
    {
        public double Ms => UpdateMs + DrawMs;
    }
}
