using Kestrine;

namespace Quenlith.Framework;

/// <summary>Information log lines that an editor would show in colour. Frame thread.</summary>
public static class VLog
{
    /// <summary>Logs <paramref name="log"/> at information level, wrapped in a colour tag only in the editor.</summary>
    public static void Log(string color, string log)
    {
        var line = Application.isEditor ? "<color=" + color + ">" + log + "</color>" : log;
        Kestrine.Log.Info(line);
    }
}
