/*
 * Builds rich-text help pages, one per catalogue key, and serves them by lookup. The constructor
 * does all the work: it copies the static title table into one dictionary, composes a shared
 * information block, then stores each key's own text with that block appended in a second
 * dictionary. The per-key text comes from a switch whose arms feed one layout method, which relies
 * on small helpers for bullets and links. After construction the dictionaries are only read, so
 * lookups are cheap and a changed setting shows only in a new instance. The static title table
 * also serves the menu list, which needs no instance for it.
 */
using System.Globalization;
using System.Text;
using Kestrine;
using Orvexa;

namespace Quenlith.Framework;

/// <summary>
/// The catalogue of experiences: a title and a rich-text description per catalogue key. Every description ends
/// with the same block of version, device and graphics information, read once when the catalogue is made.
/// Frame thread (it reads the AR configuration and the graphics information of the calling thread's engine).
/// </summary>
public class AboutScreenInfo
{
    /// <summary>
    /// Stands in for a title or description when the key is null or not in the catalogue, and is
    /// also the text of the switch's default arm. Lookups therefore answer with this text instead
    /// of null or an exception.
    /// </summary>
    public const string KEY_NOT_FOUND = "Key not found.";

    /// <summary>The link id of the in-app third-party notice (not an address: the link handler shows the notice).</summary>
    public const string THIRD_PARTY_NOTICE_LINK = "app:third-party-notice";

    /// <summary>
    /// These addresses reach the screen only as link ids built by Link; the visible label is given
    /// separately. As public constants they are compiled into any assembly that uses them, so a
    /// changed value needs those assemblies rebuilt too.
    /// </summary>
    public const string TARGETS_ADDRESS = "https://quenlith.example/targets";
    public const string DEVICES_ADDRESS = "https://quenlith.example/devices/sensor-fusion";
    public const string DEVELOPER_AGREEMENT_ADDRESS = "https://quenlith.example/legal/developer-agreement";
    public const string PRIVACY_POLICY_ADDRESS = "https://quenlith.example/legal/privacy";
    public const string TERMS_OF_USE_ADDRESS = "https://quenlith.example/legal/terms";
    public const string STATISTICS_ADDRESS = "https://quenlith.example/legal/statistics";
    public const string RIGHTS_NOTICE = "© Quenlith contributors. All rights reserved.";

    /// <summary>
    /// Each heading closes its own size tag, so the text after it returns to the surrounding size.
    /// Only this one starts with a line break, because it opens the page; the others follow text
    /// that already ends with a blank line.
    /// </summary>
    const string HEADING_DESCRIPTION = "\n<size=26>Description:</size>";
    const string HEADING_KEY_FUNCTIONALITY = "<size=26>Key Functionality:</size>";
    const string HEADING_TARGETS = "<size=26>Targets:</size>";
    const string HEADING_INSTRUCTIONS = "<size=26>Instructions:</size>";
    /// <summary>
    /// The line break comes first, so a bullet can follow a heading directly and still start on its
    /// own line. Text placed after the last bullet must bring its own break.
    /// </summary>
    const string BULLET = "\n• ";

    /// <summary>The catalogue's keys and titles in their order.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> Titles =
    [
        new("ImageTargets", "Image Targets (from database)"),
        new("InstantImageTargets", "Instant Image Targets"),
        new("Sigilons", "Sigilons"),
        new("CylinderTargets", "Cylinder Targets"),
        new("MultiTargets", "Multi Targets"),
        new("CloudReco", "Cloud Reco"),
        new("ModelTargetsStandard", "Model Targets (Standard)"),
        new("ModelTargetsAdvanced", "Model Targets (Advanced)"),
        new("GroundPlane", "Ground Plane"),
        new("MidAir", "Mid-Air"),
        new("ModelTargetsTest", "Model Targets Test"),
        new("AreaTargets", "Area Targets"),
        new("AreaTargetCapture", "Area Target Capture"),
        new("Barcodes", "Barcodes"),
    ];

    /// <summary>
    /// Both dictionaries get exactly the keys of Titles in the constructor and are not changed
    /// afterwards.
    /// </summary>
    readonly Dictionary<string, string> mTitles = new();
    readonly Dictionary<string, string> mDescriptions = new();

    /// <summary>Builds the catalogue, reading the versions and the machine's information now. Frame thread.</summary>
    public AboutScreenInfo()
    {
        // Add throws on a repeated key, so a duplicate entry in Titles makes the constructor fail
        // instead of silently replacing a title.
        foreach (var (key, title) in Titles)
        {
            mTitles.Add(key, title);
        }
        var configuration = OrvexaConfiguration.For(Engine.RequireCurrent());
        var arVersion = configuration.Version;
        var engineVersion = Application.engineVersion;
        Log.Info("Orvexa Engine " + arVersion + "\nKestrine " + engineVersion);
        // Composed once, before the loop, so that all descriptions carry the same values and the
        // system information is not read again for each key.
        var info = InformationBlock(arVersion, engineVersion, configuration.FusionProvider);
        foreach (var (key, _) in Titles)
        {
            // The block already ends with one line break, so this extra one leaves an empty line
            // at the end of the page. A key listed in Titles but lacking an arm in Describe would
            // still get an entry: the not-found text followed by the block.
            mDescriptions.Add(key, Describe(key) + info + "\n");
        }
    }

    /// <summary>The title of an experience, or "Key not found.".</summary>
    public string GetTitle(string titleKey) => GetValueFromDictionary(mTitles, titleKey);

    /// <summary>The rich-text description of an experience, or "Key not found.".</summary>
    public string GetDescription(string descriptionKey) => GetValueFromDictionary(mDescriptions, descriptionKey);

    /// <summary>
    /// The null test must come first, because TryGetValue throws on a null key. Matching is exact
    /// and case-sensitive: "Sigilons" finds its entry, while "Sigilon" or "sigilons" yields the
    /// not-found text.
    /// </summary>
    static string GetValueFromDictionary(Dictionary<string, string> dictionary, string key) =>
        key is not null && dictionary.TryGetValue(key, out var value) ? value : KEY_NOT_FOUND;

    /// <summary>
    /// Neither argument is escaped. The address must hold no double quote, which would end the link
    /// id early, and any tags in the label would become part of the markup.
    /// </summary>
    static string Link(string address, string label) => $"<link=\"{address}\"><color=blue><u>{label}</u></color></link>";

    /// <summary>
    /// Gives every item its own line and ends with a blank line, so the next heading can follow
    /// directly. For example, "A" and "B" become a break, "• A", a break, "• B" and two breaks;
    /// with no items only the two closing breaks remain.
    /// </summary>
    static string Bullets(params string[] items) => string.Concat(items.Select(i => BULLET + i)) + "\n\n";

    /// <summary>
    /// Has the same shape as the result of Bullets with one item, so it can be passed as the
    /// targets argument of Section or have further text appended, as the cylinder page does.
    /// </summary>
    static string TargetsLink => BULLET + Link(TARGETS_ADDRESS, "Target PDFs") + "\n\n";

    /// <summary>
    /// Lays out one page in a fixed order: summary, functions, targets, instructions, extra. The
    /// two arrays are turned into bullets here, but targets and extra are inserted as they are, so
    /// they must bring their own bullets and closing blank line.
    /// </summary>
    static string Section(string summary, string[] functions, string? targets, string[] instructions, string extra = "")
    {
        var b = new StringBuilder();
        b.Append(HEADING_DESCRIPTION).Append('\n').Append(summary).Append("\n\n");
        b.Append(HEADING_KEY_FUNCTIONALITY).Append(Bullets(functions));
        // Null drops the whole targets part, heading included, as for barcodes. An empty string
        // would still print the heading, so pages that need no target pass a "None required"
        // bullet instead.
        if (targets is not null)
        {
            b.Append(HEADING_TARGETS).Append(targets);
        }
        b.Append(HEADING_INSTRUCTIONS).Append(Bullets(instructions));
        // Comes last, directly before the version heading that the constructor appends. A
        // non-empty value must end with a blank line to keep that heading apart.
        b.Append(extra);
        return b.ToString();
    }

    /// <summary>
    /// Shared by several pages. Bullets only reads the array; changing an item changes the
    /// instructions on all of those pages.
    /// </summary>
    static readonly string[] sPointAndFocus =
    [
        "Point the camera at a printed target",
        "Double tap the screen to focus",
    ];

    /// <summary>
    /// Called only from the constructor, once per key in Titles. A new experience needs both an
    /// entry there and an arm here: an arm without an entry is never reached, and an entry without
    /// an arm shows the not-found text.
    /// </summary>
    static string Describe(string key) => key switch
    {
        "ImageTargets" => Section(
            "Finds a printed picture from the app's target database and puts a simple 3D object on top of it.",
            ["Several targets tracked at the same time", "Extended tracking: content stays when the picture leaves the view", "Flash and continuous autofocus from the options menu"],
            TargetsLink,
            sPointAndFocus),
        "InstantImageTargets" => Section(
            "Turns pictures loaded while the app runs into image targets, with no target database built beforehand.",
            ["Creating a target from an image asset at run time", "Several targets tracked at the same time", "Extended tracking", "Flash and autofocus from the options menu"],
            TargetsLink,
            sPointAndFocus),
        "Sigilons" => Section(
            "Finds and tracks coded markers, each carrying a number of its own.",
            ["Several markers tracked at the same time", "Loading and activating a marker target", "Extended tracking", "An outline drawn around a detected marker"],
            TargetsLink,
            ["Point the device at a marker", "Double tap the screen to focus", "Tap the window that shows the marker ID to dismiss it"]),
        "CylinderTargets" => Section(
            "Finds a cylindrical target and flies an object around its circumference.",
            ["Tracking a cylinder target", "Occlusion: the object passes behind the can"],
            TargetsLink + "Print the target and wrap it around a standard soda can.\n\n",
            sPointAndFocus),
        "MultiTargets" => Section(
            "Finds a simple cuboid shape and moves an object around it.",
            ["Tracking a cuboid made of six pictures", "Occlusion: the object passes behind the box"],
            TargetsLink,
            sPointAndFocus),
        "CloudReco" => Section(
            "Recognises pictures kept in a cloud database instead of on the device.",
            ["Detection and tracking of cloud image targets", "Extended tracking"],
            TargetsLink,
            sPointAndFocus),
        "ModelTargetsStandard" => Section(
            "Finds a real 3D object and lays a 3D model over it, using a standard model target dataset.",
            ["One model target with several guide views, cycled with a button"],
            Bullets("The toy rover model"),
            ["Point the camera at the object", "Double tap the screen to focus", "Cycle the guide views until one matches the pose of the object", "Change your detection position if the object is not found"]),
        "ModelTargetsAdvanced" => Section(
            "Finds real 3D objects and lays 3D models over them, using an advanced model target dataset.",
            ["Two model targets detected from any side, with guide views that snap to the objects", "Tracking starts by itself once an object is found", "Extended tracking"],
            Bullets("The toy rover model", "The 3D-printed lander model"),
            ["Point the camera at an object", "Double tap the screen to focus", "Change your detection position if the object is not found"]),
        "GroundPlane" => Section(
            "Places content on surfaces around you, held in place by anchor points.",
            ["A hit test places a chair on a detected plane"],
            "\n• None required\n\n",
            ["Look at your surroundings through the device", "Look around until the indicator shows a surface", "Tap to place the chair", "Drag with one finger to move the chair", "Touch and hold with two fingers to rotate the chair"]),
        "MidAir" => Section(
            "Places content in mid-air, held in place by anchor points.",
            ["An anchor at a fixed distance from you carries a drone"],
            "\n• None required\n\n",
            ["Look at your surroundings through the device", "Look around until the indicator shows a surface", "Tap to place the drone in the air", "Tap again to move it"]),
        "ModelTargetsTest" => Section(
            "Finds and tracks one model target out of a set of them.",
            ["Model target tracking", "Resetting the tracker"],
            Bullets("The 3D-printed lander model"),
            ["Point the camera at the object", "Double tap the screen to focus", "Select the tracking optimization in the options menu", "Choose the static device tracker mode for objects that do not move", "Change the colours that show the tracking states", "Change the thickness of the outline"],
            "<size=26>Compatible Devices:</size>" + BULLET + Link(DEVICES_ADDRESS, "Devices with sensor fusion") + "\n\n"
            + "<size=26>Additional Info:</size>" + BULLET + Link(THIRD_PARTY_NOTICE_LINK, "3rd Party Notice") + "\n\n"),
        "AreaTargets" => Section(
            "Tracks and augments the space around you, using a 3D scan of it as an area target.",
            ["The area target finds where you are in the space", "Labels on the machines show live data and open as you come near", "A navigation path drawn along the walkable floor"],
            Bullets("The workshop area target that comes with this experience"),
            ["Point the device at the space around you", "Double tap the screen to focus", "Find the labels on the machines", "Follow the navigation guidance to the destination"],
            "NOTE: This area target comes with a recording of the space, so it can be played back on the desktop. Any other space needs an area target of its own.\n\n"),
        "AreaTargetCapture" => Section(
            "Captures the space around you on devices with a depth sensor and tests the area target made from it.",
            ["Capturing with the capture template object", "Testing the generated area target"],
            Bullets("No recorded target: capture one with Record"),
            ["Start with the Record button", "Give the target a name", "Start, pause, resume and stop the capture", "Test the generated target"]),
        "Barcodes" => Section(
            "Scans 1D and 2D barcodes, picks the one you aim at and shows what it holds.",
            ["Camera settings for small objects", "Barcode detection", "A search reticle", "Choosing one of several detected barcodes", "An outline around the chosen barcode", "Testing with printed codes"],
            null,
            ["Turn on 1D or 2D detection in the menu", "Point the camera at barcodes"]),
        _ => KEY_NOT_FOUND,
    };

    /// <summary>
    /// The invariant culture keeps the output independent of the device's language settings, and
    /// there are no group separators: 16384 prints as "16384".
    /// </summary>
    static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The first heading has no leading break because the page text before it ends with a blank
    /// line; each later heading brings two breaks to separate its group. Values are printed without
    /// units.
    /// </summary>
    static string InformationBlock(string arVersion, string engineVersion, FusionProvider fusionProvider)
    {
        var b = new StringBuilder();
        b.Append("<size=26>Version Info:</size>\n• Orvexa Engine ").Append(arVersion);
        b.Append("\n• Kestrine ").Append(engineVersion);
        // The enum's member name is the displayed text, with underscores turned into spaces, so a
        // member called SOME_NAME would read "SOME NAME". Renaming a member changes what users
        // see.
        b.Append("\n\n<size=26>Orvexa Info:</size>\n• Fusion Provider: ").Append(fusionProvider.ToString().Replace('_', ' '));
        b.Append("\n\n<size=26>System Info:</size>\n• Device Name: ").Append(SystemInfo.deviceName);
        b.Append("\n• Device Model: ").Append(SystemInfo.deviceModel);
        b.Append("\n• Operating System: ").Append(SystemInfo.operatingSystem);
        b.Append("\n• System Memory: ").Append(Number(SystemInfo.systemMemorySize));
        b.Append("\n• Processor Count: ").Append(Number(SystemInfo.processorCount));
        b.Append("\n• Processor Frequency: ").Append(Number(SystemInfo.processorFrequency));
        b.Append("\n\n<size=26>Graphics Info:</size>\n• Graphics Memory: ").Append(Number(SystemInfo.graphicsMemorySize));
        b.Append("\n• Device Name: ").Append(SystemInfo.graphicsDeviceName);
        b.Append("\n• Device Vendor: ").Append(SystemInfo.graphicsDeviceVendor);
        b.Append("\n• Device Type: ").Append(SystemInfo.graphicsDeviceType);
        b.Append("\n• Device Version: ").Append(SystemInfo.graphicsDeviceVersion);
        b.Append("\n• MultiThreaded: ").Append(SystemInfo.graphicsMultiThreaded ? "True" : "False");
        // No break follows this heading, since each link below starts with the one in BULLET.
        b.Append("\n\n<size=26>Links:</size>");
        b.Append(BULLET).Append(Link(DEVELOPER_AGREEMENT_ADDRESS, "Developer Agreement"));
        b.Append(BULLET).Append(Link(PRIVACY_POLICY_ADDRESS, "Privacy Policy"));
        b.Append(BULLET).Append(Link(TERMS_OF_USE_ADDRESS, "Terms of Use"));
        b.Append(BULLET).Append(Link(STATISTICS_ADDRESS, "Statistics"));
        b.Append("\n\n").Append(RIGHTS_NOTICE).Append('\n');
        return b.ToString();
    }
}
