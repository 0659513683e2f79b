using System.Globalization;

// The machine's floor for the window figures: a MonoGame window of the game's size and settings
// that clears and presents at a fixed 1/60 s and does nothing else. It takes the game's --frames N
// and --frame-times FILE, logs the same first-frame line and writes the same columns, so the bench
// reads both alike.
var frames = 300;
string? timesFile = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--frames":
            frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            break;
        case "--frame-times":
            timesFile = args[i + 1];
            break;
        default:
            Console.Error.WriteLine($"bare-window: unknown option '{args[i]}'");
            return 2;
    }
}

using var game = new PoseStack.Bench.BareWindow.BareGame(frames, timesFile);
game.Run();
return 0;
