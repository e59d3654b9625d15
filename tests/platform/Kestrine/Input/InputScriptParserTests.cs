/*
 * Checks how script text becomes an InputScript, without playing anything. Most tests hand text to
 * InputScript.Parse, or a path to InputScript.Load, and look at two lists on the result: the steps
 * that were understood, compared through their ToString form, and the errors with their line
 * numbers. Bad input is expected to come back as an error in that list and not as an exception;
 * only registering a command under a bad name throws. Commands are registered on InputScript
 * itself, so a registration is shared by later parsing and not tied to one script.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Input;

public class InputScriptParserTests
{
    /// <summary>
    /// The second string is the normal form a step prints, not an echo of the input. Extra blanks
    /// go, command words become lower case, key names take their enum spelling (esc gives Escape, 5
    /// gives Alpha5), and a drag without a frame count shows the default 10. An unquoted # starts a
    /// comment, while the quoted log text keeps its # and loses its quotes.
    /// </summary>
    [Theory]
    [InlineData("@1 tap 100,200", "@1 tap 100,200")]
    [InlineData("  @0   tap   10.5,20  ", "@0 tap 10.5,20")]
    [InlineData("@1.5s tap 50%,25%", "@1.5s tap 50%,25%")]
    [InlineData("+3 press \"DownloadButton\"", "+3 press \"DownloadButton\"")]
    [InlineData("+0.25s move \"Canvas/Panel/Main Camera\"", "+0.25s move \"Canvas/Panel/Main Camera\"")]
    [InlineData("+1 release", "+1 release")]
    [InlineData("@10 drag 10,20 30,40", "@10 drag 10,20 30,40 10")]
    [InlineData("@10 drag \"A\" 90%,10% 4", "@10 drag \"A\" 90%,10% 4")]
    [InlineData("+1 key esc", "+1 key Escape")]
    [InlineData("+1 key 5", "+1 key Alpha5")]
    [InlineData("+1 keydown leftshift", "+1 keydown LeftShift")]
    [InlineData("+1 KEYUP F1", "+1 keyup F1")]
    [InlineData("+1 wheel -1.5", "+1 wheel -1.5")]
    [InlineData("@5 touches 0:100,200 1:300,400", "@5 touches 0:100,200 1:300,400")]
    [InlineData("@5 touches 3:50%,50%", "@5 touches 3:50%,50%")]
    [InlineData("@9 touches", "@9 touches")]
    [InlineData("+2 wait # nothing happens", "+2 wait")]
    [InlineData("@1 log Home scene shown", "@1 log Home scene shown")]
    [InlineData("@1 log \"Step #3\"", "@1 log Step #3")]
    [InlineData("@1 screenshot out/shot 1.png", "@1 screenshot out/shot 1.png")]
    [InlineData("+30 quit", "+30 quit")]
    public void Parse_ValidLine_GivesStep(string line, string expected)
    {
        var script = InputScript.Parse(line);

        Assert.Empty(script.Errors);
        var step = Assert.Single(script.Steps);
        Assert.Equal(expected, step.ToString());
        Assert.Equal(1, step.Line);
    }

    [Theory]
    [InlineData("tap 1,2", "expected a time")]
    [InlineData("@x tap 1,2", "not a frame number")]
    [InlineData("@1.5 tap 1,2", "not a frame number")]
    [InlineData("@-1 tap 1,2", "not a frame number")]
    [InlineData("+1.5xs tap 1,2", "not a time in seconds")]
    [InlineData("@1", "expected a command after the time")]
    [InlineData("@1 tapp 1,2", "unknown command 'tapp'")]
    [InlineData("@1 tap", "tap takes one argument")]
    [InlineData("@1 tap 1,2 3,4", "tap takes one argument")]
    [InlineData("@1 tap 12", "is not a target")]
    [InlineData("@1 tap Button", "is not a target")]
    [InlineData("@1 tap 50%,20", "mixes pixels and percent")]
    [InlineData("@1 tap \"\"", "must not be empty")]
    [InlineData("@1 tap \"Button", "double quote is not closed")]
    [InlineData("@1 drag 1,2 3,4 0", "too small")]
    [InlineData("@1 drag 1,2 3,4 ten", "not a whole number")]
    [InlineData("@1 key Hyper", "not a key name")]
    [InlineData("@1 key 12", "not a key name")]
    [InlineData("@1 key A,B", "not a key name")]
    [InlineData("@1 wheel up", "not a number")]
    [InlineData("@1 touches 0-1,2", "not a finger")]
    [InlineData("@1 touches 0:1,2 0:3,4", "finger 0 is given twice")]
    [InlineData("@1 screenshot", "screenshot takes one argument")]
    [InlineData("@1 quit now", "quit takes no arguments")]
    public void Parse_BadLine_ReportsErrorOnItsLine(string line, string message)
    {
        var script = InputScript.Parse("# header\n\n@0 wait\n" + line);

        var error = Assert.Single(script.Errors);
        Assert.Equal(4, error.Line);
        Assert.Contains(message, error.Message);
        Assert.StartsWith("line 4: ", error.ToString());
        Assert.Single(script.Steps);
    }

    [Fact]
    public void Parse_MixedScript_KeepsGoodLinesInOrderWithTheirNumbers()
    {
        var script = InputScript.Parse("""
            # open the guide
            @30 tap "GuideButton"
            +10 bogus
            +0.5s key Escape   # back

            @3s quit
            """);

        Assert.Equal(["@30 tap \"GuideButton\"", "+0.5s key Escape", "@3s quit"], script.Steps.Select(s => s.ToString()));
        Assert.Equal([2, 4, 6], script.Steps.Select(s => s.Line));
        Assert.Equal(3, Assert.Single(script.Errors).Line);
        Assert.True(script.EndsWithQuit);
    }

    [Fact]
    public void EndsWithQuit_QuitNotLast_IsFalse()
    {
        Assert.False(InputScript.Parse("@1 quit\n@2 wait").EndsWithQuit);
        // An empty script has no last step, and that counts as not ending with quit.
        Assert.False(InputScript.Parse("").EndsWithQuit);
    }

    [Fact]
    public void Load_MissingFile_GivesOneErrorNamingTheFile()
    {
        // The folder name is a fresh GUID, so neither the folder nor the file in it exists.
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.txt");

        var script = InputScript.Load(path);

        Assert.Contains(path, Assert.Single(script.Errors).Message);
        Assert.Empty(script.Steps);
    }

    /// <summary>
    /// A line of many words costs memory in proportion to its length: the text from each word to the end of the
    /// line was once kept for every word (20,000 words: 2.4 GB; 80,000: 15.5 GB). Fingers are checked for
    /// repeats as they come, not against every earlier one.
    /// </summary>
    [Theory]
    [InlineData("log", "w")]
    [InlineData("touches", "ID:1,2")]
    public void Parse_ALineOfManyWords_TakesMemoryInProportionToItsLength(string command, string word)
    {
        const int WORDS = 20_000;
        // For touches, ID becomes the word's index, so all finger numbers differ and none is
        // refused as a repeat. The log word has no ID in it and stays as it is.
        var line = $"@1 {command} " + string.Join(' ', Enumerable.Range(0, WORDS).Select(i => word.Replace("ID", i.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        // The counter covers the current thread only and is read after the line has been built, so
        // the difference is what Parse allocates on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var script = InputScript.Parse(line);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(script.Errors);
        Assert.Single(script.Steps);
        // The log line has 7 + 39,999 = 40,006 characters, which allows about 8 MB. Keeping the
        // rest of the line for each word would need hundreds of megabytes, so the bound tells
        // linear from quadratic growth with room to spare.
        Assert.InRange(allocated, 0, 200L * line.Length);
    }

    /// <summary>A script path that leads to an endless source is refused once the size bound is passed.</summary>
    [Fact]
    public void Load_AnEndlessSource_GivesOneErrorNamingTheFileAndTheBound()
    {
        // The device exists only on Unix-like systems; elsewhere the test ends here with nothing
        // checked.
        if (!File.Exists("/dev/zero"))
        {
            return;
        }

        // Reading to the end would never finish, so the load must stop by its own count of bytes.
        var script = InputScript.Load("/dev/zero");

        var error = Assert.Single(script.Errors).Message;
        Assert.Equal($"cannot read the input script /dev/zero: it is larger than {BoundedFile.MAX_SCRIPT_BYTES / (1024 * 1024)} MB, the most that is read (is it the right file?)", error);
        Assert.Empty(script.Steps);
    }

    [Fact]
    public void RegisterCommand_NewCommand_IsParsedWithItsArguments()
    {
        // The registration stays in place after the test, so the name is one that no built-in
        // command in these tests uses.
        InputScript.RegisterCommand("testdevicemove", line =>
        {
            // Exactly two arguments are asked for. The script's second line gives one, and the
            // usage text passed here must then appear in its error. Arguments are numbered from 0,
            // after the command name.
            line.ExpectArguments(2, 2, "testdevicemove TARGET FRAMES");
            return new RecordingCommand($"testdevicemove {line.Target(0)} {line.Int(1, min: 1)}");
        });

        var script = InputScript.Parse("@1 testdevicemove 10%,20% 5\n@2 testdevicemove 1,2");

        Assert.Equal("@1 testdevicemove 10%,20% 5", Assert.Single(script.Steps).ToString());
        var error = Assert.Single(script.Errors);
        Assert.Equal(2, error.Line);
        Assert.Contains("testdevicemove TARGET FRAMES", error.Message);
        Assert.Contains("testdevicemove", InputScript.CommandNames);
    }

    /// <summary>
    /// The rows are an empty name, a name of two words, and one that opens with the @ that marks a
    /// time in a script line.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    [InlineData("@at")]
    public void RegisterCommand_BadName_Throws(string name)
    {
        Assert.Throws<ArgumentException>(() => InputScript.RegisterCommand(name, _ => new RecordingCommand("x")));
    }

    /// <summary>
    /// Prints the text it was given, which lets a test see the arguments its parser read. These
    /// tests only parse, so the result of Step plays no part in them.
    /// </summary>
    sealed class RecordingCommand(string text) : InputScriptCommand
    {
        public override bool Step(InputScriptContext context, int frame) => false;

        public override string ToString() => text;
    }
}
