/*
 * Loads scene files whose AudioSource names a clip and checks what the field ends up holding: a
 * playable clip shared with the asset store, or null plus one logged error. The constructor builds
 * a fresh assets folder, a test writes its sound and scene into it, and only then does NewEngine
 * start an engine over that folder. The playing test makes its sound with the ffmpeg command,
 * which must be on the path.
 */
using System.Diagnostics;
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Audio;

/// <summary>Sound clips as assets by name (audio/NAME.wav), the way a scene names a texture.</summary>
public sealed class AudioClipAssetTests : IDisposable
{
    readonly DirectoryInfo mDir = Directory.CreateTempSubdirectory("quenlith-audio-");
    readonly string mAssets;

    public AudioClipAssetTests()
    {
        mAssets = Path.Combine(mDir.FullName, "assets");
        Directory.CreateDirectory(Path.Combine(mAssets, "scenes"));
        Directory.CreateDirectory(Path.Combine(mAssets, "audio", "ui"));
        // The scene list is empty because each test loads its own scene by file path.
        File.WriteAllText(Path.Combine(mAssets, "scenes", SceneList.FILE_NAME), """{ "scenes": [] }""");
    }

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs after the test's using block has
    /// disposed the engine.
    /// </summary>
    public void Dispose() => mDir.Delete(true);

    /// <summary>A real WAV made by the ffmpeg command line: a 1 kHz beep of 0.25 s, mono, 22050 Hz, 16-bit.</summary>
    void MakeBeep(string name)
    {
        var path = Path.Combine(mAssets, "audio", name + ".wav");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "sine=frequency=1000:duration=0.25", "-ac", "1", "-ar", "22050", "-c:a", "pcm_s16le", path })
        {
            // ArgumentList quotes each argument itself, so a temporary path with spaces stays one
            // argument.
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
    }

    (Engine Engine, MemoryLogSink Log) NewEngine()
    {
        // The caller owns the returned engine and must dispose it before the folder goes.
        var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), AssetsRoot = mAssets, DataDir = Path.Combine(mDir.FullName, "data") });
        var log = new MemoryLogSink();
        engine.AddLogSink(log);
        return (engine, log);
    }

    [Fact]
    public void AScene_NamesAClip_AndItsSourcePlaysIt()
    {
        MakeBeep("ui/beep");
        var scene = Path.Combine(mAssets, "scenes", "Beep.json");
        File.WriteAllText(scene, """
            { "objects": [ { "name": "Scanner", "components": [ { "type": "AudioSource", "clip": "ui/beep", "playOnAwake": false } ] } ] }
            """);
        var (engine, log) = NewEngine();
        using (engine)
        {
            engine.LoadSceneFile(scene);
            var source = engine.FindByPath("Scanner")!.GetComponent<AudioSource>()!;
            Assert.NotNull(source.clip);
            Assert.Equal("ui/beep", source.clip.name);
            Assert.Equal((1, 22050), (source.clip.channels, source.clip.frequency));
            Assert.Equal(0.25f, source.clip.length, 2);
            Assert.Same(source.clip, engine.Assets.Load<AudioClip>("ui/beep"));

            source.Play();
            // At 60 frames a second, 6 frames are 0.1 s, inside the 0.25 s beep; 20 more make
            // about 0.43 s, past its end.
            engine.RunFrames(6);
            Assert.True(source.isPlaying);
            engine.RunFrames(20);
            Assert.False(source.isPlaying);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }
    }

    [Theory]
    [InlineData("missing", "not found")]
    [InlineData("broken", "could not be read")]
    [InlineData("../escape", "not a valid asset name")]
    public void AMissingOrBrokenClip_IsAnErrorNamingIt_AndTheFieldStaysEmpty(string name, string expected)
    {
        // RIFF and WAVE stand at offsets 0 and 8, so the header looks right, but no valid chunk
        // follows. Only the "broken" case names this file.
        File.WriteAllText(Path.Combine(mAssets, "audio", "broken.wav"), "RIFF....WAVEnot really");
        var scene = Path.Combine(mAssets, "scenes", "Bad.json");
        File.WriteAllText(scene, $$"""
            { "objects": [ { "name": "Scanner", "components": [ { "type": "AudioSource", "clip": "{{name}}", "playOnAwake": false } ] } ] }
            """);
        var (engine, log) = NewEngine();
        using (engine)
        {
            engine.LoadSceneFile(scene);
            Assert.Null(engine.FindByPath("Scanner")!.GetComponent<AudioSource>()!.clip);
            // Exactly one error is allowed, and the Scanner object must still exist: a bad clip
            // does not stop the scene from loading.
            var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains(name, error.Text);
            Assert.Contains(expected, error.Text);
        }
    }
}
