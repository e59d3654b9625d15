using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Targets;

/// <summary>
/// The hint line of a scene with several targets: what to look for while nothing is found, and which targets show
/// their content once some are. Target handlers call it from their found and lost events (bound in the scene data
/// with the target's name). Frame thread.
/// </summary>
public class TargetHintLine : Component
{
    /// <summary>The text it writes (designer-set).</summary>
    public Text? hint;

    /// <summary>Shown while no target is found.</summary>
    public string idleText = "";

    /// <summary>Shown while targets are found; {0} is their names, in the order they were found.</summary>
    public string foundFormat = "{0} found";

    /// <summary>How many targets the scene has (0: not said); once all are found <see cref="allFoundFormat"/> shows.</summary>
    public int targetCount;

    /// <summary>Shown while every target is found; {0} is their names.</summary>
    public string allFoundFormat = "{0} found";

    /// <summary>
    /// An object whose appearance changes what the hint should say (a warning popup, say): while it is shown the
    /// hint reads <see cref="noteText"/>, so the line never asks for what the screen already shows. Optional.
    /// </summary>
    public SceneObject? noteObject;

    /// <summary>Shown while <see cref="noteObject"/> is active.</summary>
    public string noteText = "";

    /// <summary>Shown instead of <see cref="allFoundFormat"/> once <see cref="noteObject"/> has been seen; empty keeps it.</summary>
    public string afterNoteFormat = "";

    /// <summary>
    /// Shown instead of <see cref="idleText"/> with a real camera (play mode WEBCAM): the webcam's frames are read for
    /// barcodes only, so asking the user to look for a picture or an object would send them looking in vain.
    /// </summary>
    public string webcamText = "With the webcam only barcodes are read: these targets are found in the simulated room";

    readonly List<string> mFound = new();
    string? mInstead;
    bool mNoteShown;
    bool mNoteSeen;

    /// <summary>Writes the idle text. Before the first frame, frame thread.</summary>
    protected override void Start() => Refresh();

    /// <summary>Follows the note object, which its own owner shows and hides. Every frame, frame thread.</summary>
    protected override void Update()
    {
        var shown = Exists(noteObject) && noteObject.activeInHierarchy;
        if (shown == mNoteShown)
        {
            return;
        }
        mNoteShown = shown;
        mNoteSeen |= shown;
        Refresh();
    }

    /// <summary>A target's content shows. Frame thread.</summary>
    public void OnTargetFound(string targetName)
    {
        if (!mFound.Contains(targetName))
        {
            mFound.Add(targetName);
        }
        Refresh();
    }

    /// <summary>A target's content is hidden. Frame thread.</summary>
    public void OnTargetLost(string targetName)
    {
        mFound.Remove(targetName);
        Refresh();
    }

    /// <summary>
    /// Shows <paramref name="text"/> instead of what the targets would make it say (another component's step, such as
    /// guidance under way), until called with null. Frame thread.
    /// </summary>
    public void ShowInstead(string? text)
    {
        if (text == mInstead)
        {
            return;
        }
        mInstead = text;
        Refresh();
    }

    void Refresh()
    {
        if (!Exists(hint))
        {
            return;
        }
        var allFound = mNoteSeen && afterNoteFormat.Length > 0 ? afterNoteFormat : allFoundFormat;
        hint.text = mNoteShown ? noteText
            : mInstead is not null ? mInstead
            : mFound.Count == 0 ? (OrvexaBehaviour.Instance?.Configuration.PlayModeType == PlayModeType.WEBCAM ? webcamText : idleText)
            : string.Format(targetCount > 0 && mFound.Count >= targetCount ? allFound : foundFormat, Names(mFound));
    }

    static string Names(List<string> names) => names.Count switch
    {
        1 => names[0],
        2 => names[0] + " and " + names[1],
        _ => string.Join(", ", names.Take(names.Count - 1)) + " and " + names[^1],
    };
}
