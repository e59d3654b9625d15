using Kestrine;

namespace Quenlith.Player;

/// <summary>The Quenlith executable's entry point; everything happens in <see cref="Player.Run(IReadOnlyList{string})"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        // On a worker: the window should start opening at once; the profile only has to be under way before the
        // frame thread needs the methods it names.
        _ = Task.Run(() => StartupProfile.Start(args));
        if (!args.Contains("--headless"))
        {
            _ = Task.Run(WindowHost.Prepare);
        }
        // The console's writer is made on first use, which would be the frame thread's first log line.
        _ = Task.Run(() => Console.Out);
        return Player.Run(args);
    }
}
