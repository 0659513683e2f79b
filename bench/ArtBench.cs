using System.Diagnostics;
using PoseStack.Game.Content.Art;

namespace PoseStack.Bench;

/// <summary>How long painting all of the game's art takes at load time, and how much it paints.</summary>
public sealed class ArtBench : IBenchGroup
{
    private const int Runs = 9;

    public string Name => "art";

    public void Run(BenchReport report)
    {
        // The first build also pays for JIT and thread-pool start-up: that is what a start-up sees.
        var cold = Stopwatch.StartNew();
        var art = GameArt.Build();
        report.Figure("generate.cold.ms", cold.Elapsed.TotalMilliseconds, "ms");
        var times = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            var watch = Stopwatch.StartNew();
            art = GameArt.Build();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        report.Figure("generate.ms", times[Runs / 2], "ms");
        report.Figure("generate.max.ms", times[^1], "ms");
        long pixels = 0;
        var sprites = 0;
        foreach (var atlas in art.Atlases)
        {
            pixels += (long)atlas.Texture.Width * atlas.Texture.Height;
            sprites += atlas.Sprites.Count;
        }

        report.Figure("atlas.pixels", pixels, "px");
        report.Figure("sprites", sprites, "count");
    }
}
