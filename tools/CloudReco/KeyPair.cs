using System.Text.Json;

namespace Quenlith.Tools.CloudReco;

/// <summary>An access key pair read from a key file ({"accessKey": "...", "secretKey": "..."}), the form the shipped default takes.</summary>
public static class KeyPair
{
    /// <summary>The pair in a key file, or an error text naming the file.</summary>
    public static (string Access, string Secret)? Read(string path, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("accessKey", out var a) && a.ValueKind == JsonValueKind.String && a.GetString() is { Length: > 0 } access &&
                doc.RootElement.TryGetProperty("secretKey", out var s) && s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } secret)
            {
                return (access, secret);
            }
            error = $"{path}: expected {{\"accessKey\": \"...\", \"secretKey\": \"...\"}}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error = $"{path}: cannot read the key file ({e.Message})";
        }
        return null;
    }
}
