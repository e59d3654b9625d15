using System.Text.Json.Nodes;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Content;

/// <summary>Copies of the shipped home scene with the video library pointed elsewhere, as a user would edit it.</summary>
public static class HomeSceneFixture
{
    public const string LIBRARY = "Canvas/Safe/Library";
    public const string PERCENT = LIBRARY + "/PercentText";
    public const string BUTTON = LIBRARY + "/DownloadButton";
    public const string COMPLETE = LIBRARY + "/CompleteImage";
    public const string BUSY = LIBRARY + "/BusyIcon";
    public const string PROGRESS = LIBRARY + "/ProgressBar";
    public const string ERROR = LIBRARY + "/ErrorText";
    public const string UNLOCKED = "Canvas/Safe/Unlocked";

    /// <summary>Writes a copy of 1-Home.json whose library is the given entries (address, names) into the folder.</summary>
    public static string WriteCopy(string folder, params (string url, string[] names)[] entries)
    {
        var source = Path.Combine(HeadlessPlayer.FindRepositoryAssets()!, "scenes", "1-Home.json");
        var scene = JsonNode.Parse(File.ReadAllText(source))!;
        var library = scene["objects"]!.AsArray().Single(o => (string?)o!["name"] == "VideoLibrary")!;
        var downloader = library["components"]!.AsArray().Single(c => (string?)c!["type"] == "filedownloader")!;
        var videos = new JsonArray();
        foreach (var (url, names) in entries)
        {
            videos.Add(new JsonObject { ["url"] = url, ["fileNames"] = new JsonArray(names.Select(n => (JsonNode)JsonValue.Create(n)!).ToArray()) });
        }
        downloader["videos"] = videos;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "home-copy.json");
        File.WriteAllText(path, scene.ToJsonString());
        return path;
    }
}
