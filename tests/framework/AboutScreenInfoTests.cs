/*
 * Checks the titles and rich-text descriptions that AboutScreenInfo builds for each sample key.
 * The tests look up a key and compare positions, exact markup and machine values in the resulting
 * string. Although the class takes no arguments, it writes to the headless player's log and reads
 * services from its engine, so a player must exist before it is constructed. Overrides have to be
 * registered on that engine first as well.
 */
using Orvexa;
using Quenlith.Framework;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.Framework;

public sealed class AboutScreenInfoTests : IDisposable
{
    readonly HeadlessPlayer mPlayer = new();

    public void Dispose() => mPlayer.Dispose();

    /// <summary>
    /// An unknown key gives a fixed message instead of an exception. Matching is exact:
    /// imagetargets fails on case alone, and ModelTargets is not accepted as a short form of
    /// ModelTargetsTest.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Nope")]
    [InlineData("imagetargets")]
    [InlineData("Sigilon")]
    [InlineData("ModelTargets")]
    public void Lookups_KeyWithoutEntry_AnswerKeyNotFound(string key)
    {
        var info = new AboutScreenInfo();

        Assert.Equal("Key not found.", info.GetTitle(key));
        Assert.Equal("Key not found.", info.GetDescription(key));
    }

    [Fact]
    public void Construction_LogsTheVersionLine()
    {
        _ = new AboutScreenInfo();

        // Both versions arrive as one log entry with a line break inside, not as two entries.
        Assert.Contains(mPlayer.Log, e => e.Text == "Orvexa Engine 1.0.0\nKestrine " + Kestrine.Application.engineVersion);
    }

    [Fact]
    public void CylinderTargets_HasItsTitle_AndTheSodaCanLineInItsTargetsSection()
    {
        var info = new AboutScreenInfo();
        var description = info.GetDescription("CylinderTargets");

        Assert.Equal("Cylinder Targets", info.GetTitle("CylinderTargets"));
        var targets = description.IndexOf("<size=26>Targets:</size>", StringComparison.Ordinal);
        var instructions = description.IndexOf("<size=26>Instructions:</size>", StringComparison.Ordinal);
        var can = description.IndexOf("wrap it around a standard soda can", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text. Testing only the first position against zero is
        // enough, since each later one must be greater than the one before.
        Assert.True(targets >= 0 && targets < can && can < instructions, $"targets {targets}, soda can {can}, instructions {instructions}");
        // The slice limits the search to the text between the heading and the soda can line, so
        // the same link elsewhere would not satisfy it.
        Assert.Contains("\n• <link=\"" + AboutScreenInfo.TARGETS_ADDRESS + "\"><color=blue><u>Target PDFs</u></color></link>\n\n", description[targets..can]);
    }

    /// <summary>
    /// Built from the title list itself, so a newly added sample is tested without editing this
    /// class. MemberData needs the member to be public and static.
    /// </summary>
    public static TheoryData<string> Keys => new(AboutScreenInfo.Titles.Select(t => t.Key));

    [Theory]
    [MemberData(nameof(Keys))]
    public void Description_HasTheSectionsInOrder_AndEndsWithTheInformationBlock(string key)
    {
        var description = new AboutScreenInfo().GetDescription(key);

        Assert.StartsWith("\n<size=26>Description:</size>\n", description);
        // Each heading is searched with the blank line before it and, except for the links, the
        // start of its first bullet, so an empty section would not be found.
        var headings = new[] { "<size=26>Key Functionality:</size>\n• ", "<size=26>Targets:</size>\n• ", "<size=26>Instructions:</size>\n• ", "<size=26>Version Info:</size>\n• Orvexa Engine ", "<size=26>Links:</size>" }
            .Where(h => key != "Barcodes" || !h.Contains("Targets:"))
            .Select(h => description.IndexOf("\n\n" + h, StringComparison.Ordinal))
            .ToArray();
        // A missing heading gives -1 and fails here; the comparison with the sorted copy then
        // proves the order.
        Assert.All(headings, i => Assert.True(i > 0));
        Assert.Equal(headings.Order(), headings);
        // Holds in both directions: Barcodes must have no targets section, and every other key
        // must have one.
        Assert.Equal(key == "Barcodes", !description.Contains("Targets:</size>"));
        Assert.EndsWith("\n\n" + AboutScreenInfo.RIGHTS_NOTICE + "\n\n", description);
        foreach (var label in new[] { "Developer Agreement", "Privacy Policy", "Terms of Use", "Statistics" })
        {
            Assert.Matches($"\\n• <link=\"https://quenlith\\.example/legal/[a-z-]+\"><color=blue><u>{label}</u></color></link>", description);
        }
    }

    [Fact]
    public void InformationBlock_ReadsTheMachine_AndNamesTheConfiguredFusionProvider()
    {
        var description = new AboutScreenInfo().GetDescription("ImageTargets");

        Assert.Contains("\n• Fusion Provider: SENSOR FUSION\n", description);
        // Expected values are read at run time so the test holds on different machines; for memory
        // only the form, a whole number, is checked.
        Assert.Contains("\n• Processor Count: " + Environment.ProcessorCount + "\n", description);
        Assert.Contains("\n• Device Name: " + Kestrine.SystemInfo.deviceName + "\n", description);
        Assert.Contains("\n• MultiThreaded: False\n", description);
        Assert.Matches(@"\n• System Memory: \d+\n", description);
    }

    [Fact]
    public void InformationBlock_PlatformSensorFusion_IsWrittenWithSpaces()
    {
        // As the player's --ar option does: the override service is read when the configuration is first made.
        mPlayer.Engine.Services.Register(new OrvexaOverrides(new Dictionary<string, string> { ["fusionProvider"] = "PLATFORM_SENSOR_FUSION" }));

        var description = new AboutScreenInfo().GetDescription("GroundPlane");

        Assert.Contains("\n\n<size=26>Orvexa Info:</size>\n• Fusion Provider: PLATFORM SENSOR FUSION\n\n", description);
    }

    [Fact]
    public void ModelTargetsTest_OffersTheDevicesLink_AndTheInAppNotice()
    {
        var description = new AboutScreenInfo().GetDescription("ModelTargetsTest");

        var devices = description.IndexOf("<size=26>Compatible Devices:</size>\n• <link=\"" + AboutScreenInfo.DEVICES_ADDRESS + "\">", StringComparison.Ordinal);
        var notice = description.IndexOf("<size=26>Additional Info:</size>\n• <link=\"" + AboutScreenInfo.THIRD_PARTY_NOTICE_LINK + "\"><color=blue><u>3rd Party Notice</u></color></link>", StringComparison.Ordinal);
        var version = description.IndexOf("<size=26>Version Info:</size>", StringComparison.Ordinal);
        // The chained comparison also catches missing text: a -1 in any position breaks it, and
        // the message shows all three.
        Assert.True(devices > 0 && devices < notice && notice < version, $"devices {devices}, notice {notice}, version {version}");
    }
}
