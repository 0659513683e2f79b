using System.Globalization;

// The machine's floor for the window figures: a MonoGame window of the game's size and settings
// that clears and presents at a fixed 1/60 s and does nothing else. It takes the game's --frames N
// and --frame-times FILE and --unpaced, logs the same first-frame line and writes the same columns, so the bench
// reads both alike.
var frames = 300;
string? timesFile = null;
var unpaced = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--unpaced")
    {
        unpaced = true;
        continue;
    }

    if (i + 1 >= args.Length)
    {
        Console.Error.WriteLine($"bare-window: {args[i]} needs a value");
        return 2;
    }

    switch (args[i++])
    {
        case "--frames":
            frames = int.Parse(args[i], CultureInfo.InvariantCulture);
            break;
        case "--frame-times":
            timesFile = args[i];
            break;
        default:
            Console.Error.WriteLine($"bare-window: unknown option '{args[i - 1]}'");
            return 2;
    }
}

using var game = new PoseStack.Bench.BareWindow.BareGame(frames, timesFile, unpaced);
game.Run();
return 0;
