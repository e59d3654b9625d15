namespace Quenlith.Player;

/// <summary>The Quenlith executable's entry point; everything happens in <see cref="Player.Run(IReadOnlyList{string})"/>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Kestrine.StartupTrace.Mark("main");
        StartupProfile.Start(args);
        return Player.Run(args);
    }
}
