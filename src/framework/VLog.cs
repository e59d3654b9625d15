using Kestrine;

namespace Quenlith.Framework;

/// <summary>The sample framework's coloured log line. Frame thread.</summary>
public static class VLog
{
    /// <summary>Writes <paramref name="log"/> as an information line; inside an editor, wrapped in a colour tag for its console.</summary>
    public static void Log(string color, string log)
    {
        if (Application.isEditor)
        {
            Kestrine.Log.Info("<color=" + color + ">" + log + "</color>");
        }
        else
        {
            Kestrine.Log.Info(log);
        }
    }
}
