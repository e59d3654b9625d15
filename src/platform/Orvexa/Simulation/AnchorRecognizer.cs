using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The anchors' statuses, last in the tracking frame (after this frame's placements): a configured anchor is
/// TRACKED/NORMAL while device tracking runs and its point is in the camera's view (viewport x and y in 0..1, in
/// front of the near plane; an anchor is a point in the map, so nothing hides it), EXTENDED_TRACKED/NORMAL out of
/// view. An anchor holds through the device's LIMITED spells (the map keeps it), but device tracking that stops or
/// starts over with a fresh map releases every anchor: NO_POSE/NOT_OBSERVED until configured again. Frame thread.
/// </summary>
internal sealed class AnchorRecognizer : Recognizer
{
    static readonly TargetStatus TRACKED = new(Status.TRACKED, StatusInfo.NORMAL);
    static readonly TargetStatus EXTENDED = new(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);

    readonly List<AnchorBehaviour> mAnchors = new();
    OrvexaWorld? mWorld;

    public override string Kind => "anchors";

    public override RecognizerStage Stage => RecognizerStage.Anchors;

    public override void Recognize(TrackingFrame frame)
    {
        mWorld = frame.World;
        Collect(frame.World);
        foreach (var anchor in mAnchors)
        {
            if (!anchor.IsConfigured)
            {
                continue;
            }
            if (!frame.DeviceTracking)
            {
                anchor.Unconfigure();
                continue;
            }
            anchor.SetStatus(frame.Camera is { } camera && InView(camera, anchor) ? TRACKED : EXTENDED);
        }
    }

    /// <summary>A fresh map: every anchor's pose is gone, at once, so that a reset releases them in its own frame.</summary>
    public override void MapReset()
    {
        if (mWorld is null)
        {
            return;
        }
        Collect(mWorld);
        foreach (var anchor in mAnchors)
        {
            anchor.Unconfigure();
        }
    }

    void Collect(OrvexaWorld world)
    {
        mAnchors.Clear();
        // Indexed: enumerating the read-only list would allocate in every frame.
        var observers = world.Observers;
        for (var i = 0; i < observers.Count; i++)
        {
            if (observers[i] is AnchorBehaviour a)
            {
                mAnchors.Add(a);
            }
        }
    }

    static bool InView(Camera camera, AnchorBehaviour anchor)
    {
        var v = camera.WorldToViewportPoint(anchor.transform.position);
        return v.Z > camera.nearClipPlane && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1;
    }
}
