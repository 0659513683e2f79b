using System.Globalization;
using PoseStack.Tools.ScriptMaker;

// dotnet run --project tools/ScriptMaker -- [--keys] [--out FILE] [--seed FIRST] [--tries N] [--screen WxH]
// Plays `posestack --seed S` headless, through the mouse alone (or with --keys the keyboard alone),
// as a careful player; records the input; tries seed after seed until a round is won and writes
// that round's script.
var keyboard = args.Contains("--keys");
args = [.. args.Where(a => a != "--keys")];
var output = Path.Combine("tests", "Scripts", keyboard ? "winning-round-keys.txt" : "winning-round.txt");
var firstSeed = 1;
var tries = 40;
var (width, height) = (540, 960);
for (var i = 0; i < args.Length; i++)
{
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--out" when value is not null:
            output = value;
            break;
        case "--seed" when int.TryParse(value, CultureInfo.InvariantCulture, out var seed):
            firstSeed = seed;
            break;
        case "--tries" when int.TryParse(value, CultureInfo.InvariantCulture, out var n) && n > 0:
            tries = n;
            break;
        case "--screen" when value?.Split('x') is [var w, var h] && int.TryParse(w, CultureInfo.InvariantCulture, out width) && int.TryParse(h, CultureInfo.InvariantCulture, out height) && width > 0 && height > 0:
            break;
        default:
            Console.Error.WriteLine($"ScriptMaker: bad argument '{args[i]}'; usage: [--keys] [--out FILE] [--seed FIRST] [--tries N] [--screen WxH]");
            return 2;
    }

    i++;
}

for (var seed = firstSeed; seed < firstSeed + tries; seed++)
{
    var round = CarefulRound.Play(seed, width, height, keyboard);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}: {(round.Won ? "won" : "lost")} after {round.Drops} drops, frame {round.EndFrame}"));
    if (round.Won)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, $"# {round.ReplayCommand}\n{round.Script}");
        Console.WriteLine($"wrote {output}: replay with {round.ReplayCommand}");
        return 0;
    }
}

Console.Error.WriteLine($"ScriptMaker: no round won in seeds {firstSeed} to {firstSeed + tries - 1}");
return 1;
