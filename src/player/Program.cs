namespace Quenlith.Player;

/// <summary>The Quenlith executable's entry point; everything happens in <see cref="Player.Run(IReadOnlyList{string})"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Kestrine.StartupTrace.Mark("main");
        // On a worker: the window should start opening at once; the profile only has to be under way before the
        // frame thread needs the methods it names.
        _ = Task.Run(() => StartupProfile.Start(args));
        return Player.Run(args);
    }
}
