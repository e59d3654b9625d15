/*
 * Checks how the player's command line becomes a PlayerOptions object. Each test writes the
 * arguments as one string, which the Parse helper splits and hands to PlayerOptions.Parse; the
 * test then compares properties, or the message of the PlayerUsageException for a bad line.
 * Nothing is run and no file is opened, so the paths in the arguments need not exist.
 */
using Kestrine;
using Quenlith.Player;

namespace Quenlith.Tests.Player;

public class PlayerOptionsTests
{
    /// <summary>
    /// Splits at spaces, so no single argument can contain one. Dropping empty pieces turns "" into
    /// no arguments at all.
    /// </summary>
    static PlayerOptions Parse(string args) => PlayerOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    [Fact]
    public void Parse_NoArguments_GivesDefaults()
    {
        var o = Parse("");

        Assert.Equal((null, null, null), (o.SceneName, o.SceneIndex, o.SceneFile));
        Assert.Equal((540, 1170), (o.Width, o.Height));
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.SafeArea);
        Assert.Null(o.EffectiveDeltaTime);
        Assert.Empty(o.Ar);
    }

    /// <summary>
    /// A value that is a whole number is an index, anything else a name. The last --scene wins and
    /// clears the other form, so "Home" followed by 3 leaves no name.
    /// </summary>
    [Theory]
    [InlineData("--scene 1-Home", "1-Home", null)]
    [InlineData("--scene 2", null, 2)]
    [InlineData("--scene=0-Splash", "0-Splash", null)]
    [InlineData("--scene Home --scene 3", null, 3)]
    public void Parse_Scene_IsNameOrIndex(string args, string? name, int? index)
    {
        var o = Parse(args);

        Assert.Equal((name, index), (o.SceneName, o.SceneIndex));
    }

    [Fact]
    public void Parse_EveryOption_IsStored()
    {
        // A repeated --ar key keeps its last value, so device ends as tablet. Only the first =
        // separates key from value, which leaves "walk=fast" whole.
        var o = Parse("--scene-file s.json --headless --dt 0.05 --frames 30 --input in.txt --size 600x800 --safe-area 10,20,580,700 "
            + "--data-dir d --log l.txt --ar device=phone --ar mode=walk=fast --ar device=tablet --seed -7 --antialiasing smooth");

        Assert.Equal("s.json", o.SceneFile);
        Assert.True(o.Headless);
        Assert.Equal(0.05f, o.EffectiveDeltaTime);
        Assert.Equal(30, o.Frames);
        Assert.Equal("in.txt", o.InputFile);
        Assert.Equal((600, 800), (o.Width, o.Height));
        Assert.Equal(new Rect(10, 20, 580, 700), o.SafeAreaTopLeft);
        // The option counts Y from the top and SafeArea from the bottom: 800 - 20 - 700 = 80.
        Assert.Equal(new Rect(10, 800 - 20 - 700, 580, 700), o.SafeArea);
        Assert.Equal(("d", "l.txt", -7), (o.DataDir, o.LogFile, o.Seed));
        Assert.Equal(new Dictionary<string, string> { ["device"] = "tablet", ["mode"] = "walk=fast" }, o.Ar);
        Assert.Equal(AntialiasingMode.Smooth, o.Antialiasing);
    }

    /// <summary>
    /// Names are matched without regard to case, and msaa stands for Multisample.
    /// </summary>
    [Theory]
    [InlineData("", AntialiasingMode.Auto)]
    [InlineData("--antialiasing off", AntialiasingMode.Off)]
    [InlineData("--antialiasing MSAA", AntialiasingMode.Multisample)]
    [InlineData("--antialiasing auto", AntialiasingMode.Auto)]
    public void Parse_Antialiasing_TakesTheModeByName(string args, AntialiasingMode expected) => Assert.Equal(expected, Parse(args).Antialiasing);

    [Fact]
    public void Parse_Headless_UsesSixtiethOfASecond()
    {
        // Without --dt a headless run gets a fixed step, whereas a run with no options at all has
        // null here.
        Assert.Equal(1f / 60f, Parse("--headless --frames 1").EffectiveDeltaTime);
    }

    /// <summary>
    /// The margins are 90 and 60 at a height of 1170 and scale with it: 2340 doubles them and 585
    /// halves them. The width plays no part.
    /// </summary>
    [Theory]
    [InlineData("", 540, 1170, 90, 60)]
    [InlineData("--size 1080x2340", 1080, 2340, 180, 120)]
    [InlineData("--size 400x585", 400, 585, 45, 30)]
    public void Parse_NotchSafeArea_ScalesWithTheHeight(string size, int w, int h, int top, int bottom)
    {
        // The notch comes before --size on the line, so it has to be worked out from the final
        // size and not while it is being read.
        var o = Parse($"--safe-area notch {size}");

        Assert.Equal(new Rect(0, top, w, h - top - bottom), o.SafeAreaTopLeft);
        Assert.Equal(new Rect(0, bottom, w, h - top - bottom), o.SafeArea);
    }

    /// <summary>
    /// The rows with values near 2147483647 guard the fit check against overflow: X plus width in
    /// plain int arithmetic would wrap to a negative number and seem to fit. An --ar key may not be
    /// empty, and a safe area needs a width above zero.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("extra", "unexpected argument 'extra'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "--frames: '0' is not a whole number above 0")]
    [InlineData("--frames ten", "--frames: 'ten' is not a whole number above 0")]
    [InlineData("--dt 0", "--dt: '0' is not a frame time")]
    [InlineData("--dt 2", "--dt: '2' is not a frame time")]
    [InlineData("--size 540", "--size: '540' is not WIDTHxHEIGHT")]
    [InlineData("--size 10x10", "--size: 10x10 is outside")]
    [InlineData("--safe-area 1,2,3", "--safe-area: '1,2,3' is not X,Y,W,H")]
    [InlineData("--safe-area 0,0,600,100", "--safe-area: 0,0,600,100 does not fit in the 540x1170 window")]
    [InlineData("--safe-area 0,0,0,100", "does not fit")]
    [InlineData("--safe-area 2147483647,0,1,100", "--safe-area: 2147483647,0,1,100 does not fit in the 540x1170 window")]
    [InlineData("--safe-area 0,2147483600,540,2147483600", "does not fit")]
    [InlineData("--ar novalue", "--ar: 'novalue' is not KEY=VALUE")]
    [InlineData("--ar =x", "--ar: '=x' is not KEY=VALUE")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number")]
    [InlineData("--antialiasing 8x", "--antialiasing: '8x' is not auto, off, smooth or msaa")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--scene 1 --scene-file a.json", "--scene and --scene-file cannot be used together")]
    [InlineData("--headless --frames 2 --screenshot a.png", "--screenshot needs a window")]
    public void Parse_BadCommandLine_SaysWhatIsWrong(string args, string message)
    {
        var e = Assert.Throws<PlayerUsageException>(() => Parse(args));

        Assert.Contains(message, e.Message);
        // The message is printed as one line, so it must not contain a line break.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Parse_Help_IsSeenAmongOtherOptions()
    {
        Assert.True(Parse("--scene 1 --help").Help);
    }
}
