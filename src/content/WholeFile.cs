using Kestrine;

namespace Quenlith.Content;

/// <summary>Writes downloaded bodies so that a file exists under its name only when it is complete.</summary>
public static class WholeFile
{
    public const string PARTIAL_SUFFIX = ".part";

    /// <summary>
    /// Writes the body next to its final name and renames it into place: the screens never fetch a present file
    /// again, so a crash or a full disk must not leave a truncated one behind. False with the reason when the
    /// write failed; nothing is left under either name then.
    /// </summary>
    public static bool TryWrite(string path, byte[] body, out string error)
    {
        var partial = path + PARTIAL_SUFFIX;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(partial, body);
            File.Move(partial, path, overwrite: true);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            try
            {
                File.Delete(partial);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Could not remove " + partial + ": " + cleanup.Message);
            }
            return false;
        }
    }
}
