/*
 * Loads a scene from JSON text and checks that the player's fields and its references to other
 * objects arrive as written. The test then runs the engine, without calling Play, until the video
 * has moved on and its picture and sound have reached their targets.
 */
using Kestrine;
using Kestrine.UI;
using Quenlith.Tests.Platform.Kestrine.Data;

namespace Quenlith.Tests.Platform.Kestrine.Video;

/// <summary>A video player and its targets set up in a scene file, as a designer would.</summary>
public sealed class VideoSceneDataTests : IClassFixture<VideoClipFiles>
{
    readonly VideoClipFiles mFiles;

    public VideoSceneDataTests(VideoClipFiles files)
    {
        mFiles = files;
    }

    [Fact]
    public void SceneFile_SetsEveryDesignerField_AndPlayOnAwakeStartsIt()
    {
        using var bed = new DataTestBed();
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // The serializer adds the quotes and escapes around the address.
        bed.LoadScene($$"""
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "Screen", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] },
                              "components": [ { "type": "RawImage" } ] } ] },
            { "name": "Speaker", "components": [ { "type": "AudioSource", "volume": 0.5 } ] },
            { "name": "Video",
              "components": [ { "type": "VideoPlayer", "url": {{System.Text.Json.JsonSerializer.Serialize(new Uri(mFiles.Clip).AbsoluteUri)}},
                                "playOnAwake": true, "isLooping": true, "targetRawImage": "Canvas/Screen",
                                "audioOutputMode": "AudioSource", "targetAudioSources": ["Speaker"] } ] }
          ]
        }
        """);
        Assert.Empty(bed.Errors);
        var player = bed.Get<VideoPlayer>("Video");
        var speaker = bed.Get<AudioSource>("Speaker");
        Assert.True(player.isLooping);
        // The file gives an object's name, and loading turns it into the AudioSource on that
        // object.
        Assert.Same(speaker, player.GetTargetAudioSource(0));
        Assert.Equal(0.5f, speaker.volume);

        Assert.True(bed.Engine.RunUntil(() => player.frame >= 3, 600), "the video did not play");
        Assert.True(player.isPlaying);
        Assert.Same(player.texture, bed.Get<RawImage>("Canvas/Screen").texture);
        // Routing sound to the source also makes it report that it is playing.
        Assert.Same(player, speaker.routedVideo);
        Assert.True(speaker.isPlaying);
    }
}
