/*
 * Checks how the AR configuration is put together from defaults, the JSON file in the assets and
 * the overrides given to the engine, with an override winning over the file and the file over the
 * defaults. Most tests pass the file's text and the overrides to ArFixture, fetch the result with
 * OrvexaConfiguration.For and then look at both the values and the log. A bad value costs only its
 * own setting and leaves an error naming it, while a file that cannot be parsed is reported and
 * the defaults stand in. The test of the shipped file builds its engine by hand, to read the
 * repository's own assets.
 */
using Kestrine;
using Orvexa;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Platform.Orvexa;

public sealed class OrvexaConfigurationTests
{
    /// <summary>
    /// Each value differs from its default, so a setting that is not read shows up. The comment and
    /// the comma after the last entry are also part of the test: the reader has to accept both
    /// without an error.
    /// </summary>
    const string FULL = """
        {
          // every setting away from its default
          "deviceTrackingAutoStart": false,
          "fusionProvider": "VISION_ONLY",
          "anchorsSupported": false,
          "playMode": { "editor": true, "type": "RECORDING", "recordingPath": "recordings/desk" },
          "maxSimultaneousImageTargets": 2,
          "focusModes": ["FOCUS_MODE_MACRO", "FOCUS_MODE_FIXED"],
          "flashTorch": true,
          "version": "9.8.7",
          "simulatedInitError": "PERMISSION_ERROR",
        }
        """;

    [Fact]
    public void Load_MissingFile_DefaultsAndAWarning()
    {
        // With no text given the fixture has no configuration file. That is worth a warning but is
        // not an error, so tests that pass null can still expect an empty error list.
        using var ar = new ArFixture();
        var c = OrvexaConfiguration.For(ar.Engine);
        Assert.True(c.DeviceTrackingAutoStart);
        Assert.Equal(FusionProvider.SENSOR_FUSION, c.FusionProvider);
        Assert.True(c.AnchorsSupported);
        Assert.False(c.PlayModeEditor);
        Assert.Equal(PlayModeType.SIMULATOR, c.PlayModeType);
        Assert.Equal(4, c.MaxSimultaneousImageTargets);
        Assert.Contains(FocusMode.FOCUS_MODE_CONTINUOUSAUTO, c.SupportedFocusModes);
        Assert.DoesNotContain(FocusMode.FOCUS_MODE_MACRO, c.SupportedFocusModes);
        Assert.False(c.HasFlashTorch);
        Assert.Equal(OrvexaInitError.NONE, c.SimulatedInitError);
        Assert.Contains(ar.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no AR configuration"));
        Assert.Empty(ar.Errors);
    }

    [Fact]
    public void Load_File_EveryValueRead()
    {
        using var ar = new ArFixture(FULL);
        var c = OrvexaConfiguration.For(ar.Engine);
        Assert.False(c.DeviceTrackingAutoStart);
        Assert.Equal(FusionProvider.VISION_ONLY, c.FusionProvider);
        Assert.False(c.AnchorsSupported);
        Assert.True(c.PlayModeEditor);
        Assert.Equal(PlayModeType.RECORDING, c.PlayModeType);
        Assert.Equal("recordings/desk", c.RecordingPath);
        Assert.Equal(2, c.MaxSimultaneousImageTargets);
        Assert.Equal([FocusMode.FOCUS_MODE_MACRO, FocusMode.FOCUS_MODE_FIXED], c.SupportedFocusModes);
        Assert.True(c.HasFlashTorch);
        Assert.Equal("9.8.7", c.Version);
        Assert.Equal(OrvexaInitError.PERMISSION_ERROR, c.SimulatedInitError);
        Assert.Empty(ar.Errors);
        // A second call gives the same object, so what the app sets on it is seen by whoever asks
        // for the configuration later.
        Assert.Same(c, OrvexaConfiguration.For(ar.Engine));
    }

    [Fact]
    public void Load_RepositoryFile_ReadsWithoutProblems()
    {
        var assets = HeadlessPlayer.FindRepositoryAssets();
        // The test has to run where the repository's assets can be found.
        Assert.NotNull(assets);
        var log = new MemoryLogSink();
        using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), AssetsRoot = assets, DataDir = Directory.CreateTempSubdirectory("quenlith-ar-").FullName });
        // The sink is added before the module is installed, so that messages from the installation
        // and from the reading are both caught.
        engine.AddLogSink(log);
        OrvexaModule.Install(engine);
        var c = OrvexaConfiguration.For(engine);
        // Warnings count as well as errors here, so a missing file or an unknown key in the
        // shipped configuration fails the test.
        Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(PlayModeType.SIMULATOR, c.PlayModeType);
        Assert.Equal(OrvexaInitError.NONE, c.SimulatedInitError);
        // The desktop player is the phone; the editor profile is asked for with --ar playMode.editor=true.
        Assert.False(c.PlayModeEditor);
    }

    [Fact]
    public void EditorProfile_IsASetting()
    {
        using var ar = new ArFixture(null, ("playMode.editor", "true"));
        Assert.True(OrvexaConfiguration.For(ar.Engine).PlayModeEditor);
        Assert.Empty(ar.Errors);
    }

    [Fact]
    public void PlayModeTypeAndRecordingPath_SetByTheApp()
    {
        using var ar = new ArFixture();
        var c = OrvexaConfiguration.For(ar.Engine);
        c.PlayModeType = PlayModeType.RECORDING;
        c.RecordingPath = "recordings/desk";
        Assert.Equal(PlayModeType.RECORDING, c.PlayModeType);
        Assert.Equal("recordings/desk", c.RecordingPath);
        // Null is stored as the empty string, so a reader of the path never gets null from this
        // setter.
        c.RecordingPath = null!;
        Assert.Equal("", c.RecordingPath);
    }

    /// <summary>
    /// Besides the plain cases, these show that keys and enum names are matched without regard to
    /// case, that a dotted key reaches into the playMode group, and that a list is split at commas
    /// with the spaces around its items dropped.
    /// </summary>
    [Theory]
    [InlineData("deviceTrackingAutoStart", "true", "DeviceTrackingAutoStart=True")]
    [InlineData("FUSIONPROVIDER", "platform_sensor_fusion", "FusionProvider=PLATFORM_SENSOR_FUSION")]
    [InlineData("playMode.type", "WEBCAM", "PlayModeType=WEBCAM")]
    [InlineData("playMode.recordingPath", "/tmp/other", "RecordingPath=/tmp/other")]
    [InlineData("maxSimultaneousImageTargets", "7", "MaxSimultaneousImageTargets=7")]
    [InlineData("focusModes", "FOCUS_MODE_INFINITY, FOCUS_MODE_TRIGGERAUTO", "SupportedFocusModes=FOCUS_MODE_INFINITY,FOCUS_MODE_TRIGGERAUTO")]
    [InlineData("flashTorch", "false", "HasFlashTorch=False")]
    [InlineData("version", "2.0.0-beta", "Version=2.0.0-beta")]
    [InlineData("anchorsSupported", "True", "AnchorsSupported=True")]
    public void Override_WinsOverTheFile(string key, string value, string expected)
    {
        using var ar = new ArFixture(FULL, (key, value));
        var c = OrvexaConfiguration.For(ar.Engine);
        // The expected text also names the property to read: "HasFlashTorch=False" is cut at the
        // equals sign, giving HasFlashTorch, and Describe must then build the same text again.
        Assert.Equal(expected, Describe(c, expected[..expected.IndexOf('=')]));
        Assert.Empty(ar.Errors);
        // The others keep the file's values.
        Assert.Equal(OrvexaInitError.PERMISSION_ERROR, c.SimulatedInitError);
    }

    /// <summary>
    /// Some cases are refused though they look usable: a number for an enum, a focus list with one
    /// bad name among good ones, which is dropped whole, and playMode, which is a group and no
    /// setting by itself.
    /// </summary>
    [Theory]
    [InlineData("noSuchSetting", "1", "unknown AR setting 'noSuchSetting'")]
    [InlineData("fusionProvider", "SIDEWAYS", "AR setting 'fusionProvider': 'SIDEWAYS' is not one of UNKNOWN")]
    [InlineData("fusionProvider", "2", "AR setting 'fusionProvider': '2'")]
    [InlineData("flashTorch", "yes", "AR setting 'flashTorch': 'yes' is not true or false")]
    [InlineData("maxSimultaneousImageTargets", "-1", "AR setting 'maxSimultaneousImageTargets': '-1'")]
    [InlineData("maxSimultaneousImageTargets", "many", "AR setting 'maxSimultaneousImageTargets': 'many'")]
    [InlineData("focusModes", "FOCUS_MODE_FIXED,FOCUS_MODE_BLUR", "AR setting 'focusModes': 'FOCUS_MODE_FIXED,FOCUS_MODE_BLUR'")]
    [InlineData("playMode", "SIMULATOR", "unknown AR setting 'playMode'")]
    public void BadOverride_LoggedErrorNamingIt_SettingKept(string key, string value, string message)
    {
        using var ar = new ArFixture(FULL, (key, value), ("version", "3.1"));
        var c = OrvexaConfiguration.For(ar.Engine);
        Assert.Contains(ar.Errors, e => e.Contains(message, StringComparison.Ordinal));
        // One bad override gives exactly one error, so the good one beside it and the file itself
        // must add none.
        Assert.Single(ar.Errors);
        // These are the values from FULL and not the defaults: a refused override falls back to
        // the file.
        Assert.Equal(FusionProvider.VISION_ONLY, c.FusionProvider);
        Assert.True(c.HasFlashTorch);
        Assert.Equal(2, c.MaxSimultaneousImageTargets);
        Assert.Equal([FocusMode.FOCUS_MODE_MACRO, FocusMode.FOCUS_MODE_FIXED], c.SupportedFocusModes);
        // A good override beside the bad one still applies.
        Assert.Equal("3.1", c.Version);
    }

    [Fact]
    public void BadFileValue_ErrorNamesFileAndKey_RestStillRead()
    {
        // The text is valid JSON, so only the bad value and the unknown key are reported and
        // version is still read.
        using var ar = new ArFixture("""{ "flashTorch": "sometimes", "version": "4.4", "extra": 1 }""");
        var c = OrvexaConfiguration.For(ar.Engine);
        var file = Path.Combine(ar.Assets, "ar", "config.json");
        // An error about a file value starts with the file's full path, which tells it apart from
        // one about an override.
        Assert.Contains(ar.Errors, e => e.StartsWith(file, StringComparison.Ordinal) && e.Contains("'flashTorch': 'sometimes'"));
        Assert.Contains(ar.Errors, e => e.StartsWith(file, StringComparison.Ordinal) && e.Contains("unknown AR setting 'extra'"));
        // With neither a usable file value nor an override, the setting is left at its default,
        // false.
        Assert.False(c.HasFlashTorch);
        Assert.Equal("4.4", c.Version);
    }

    [Fact]
    public void BrokenFile_ErrorAndDefaults()
    {
        // The text is cut off inside a value, so it cannot be parsed at all and nothing of it is
        // used.
        using var ar = new ArFixture("{ \"flashTorch\": tru");
        var c = OrvexaConfiguration.For(ar.Engine);
        Assert.Contains(ar.Errors, e => e.Contains("cannot read the AR configuration"));
        Assert.Equal(PlayModeType.SIMULATOR, c.PlayModeType);
    }

    /// <summary>
    /// Reads the property by name through reflection, so one theory can cover settings of different
    /// types. A wrong name throws here.
    /// </summary>
    static string Describe(OrvexaConfiguration c, string property)
    {
        var value = typeof(OrvexaConfiguration).GetProperty(property)!.GetValue(c);
        // The modes are joined by hand because ToString on a collection would not list its items.
        // Other values use their own text, which for a bool is "True" or "False".
        var text = value is IEnumerable<FocusMode> modes ? string.Join(",", modes) : value?.ToString();
        return $"{property}={text}";
    }
}
