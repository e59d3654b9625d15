using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Runs the plane finders and mid-air positioners after the surfaces are known: each plane finder's automatic hit
/// test of the screen-centre ray (raised only on a hit), a tap's interactive hit test, and the mid-air pose in front
/// of the camera (confirmed by a tap). Only while device tracking runs: without a map there is nothing to hit.
/// Frame thread.
/// </summary>
internal sealed class HitTestRecognizer : Recognizer
{
    readonly TapDetector mTaps = new();
    readonly List<PlaneFinderBehaviour> mFinders = new();
    readonly List<MidAirPositionerBehaviour> mMidAir = new();
    SurfaceRecognizer? mSurfaces;
    HitTestResult? mLastCentre;

    public override string Kind => "hit tests";

    public override RecognizerStage Stage => RecognizerStage.Anchors;

    public override void Recognize(TrackingFrame frame)
    {
        var world = frame.World;
        // Taps are watched even with no finder, so that a press made before one appears is not taken for a tap.
        var tap = mTaps.Update(frame.Main.engine.Input, frame.Main.engine.Time);
        if (world.PlaneFinders.Count == 0 && world.MidAirPositioners.Count == 0 || frame.Camera is not { } camera)
        {
            return;
        }
        mSurfaces ??= frame.Main.Surfaces;
        // Copies: a handler may switch a finder off or make another.
        mFinders.Clear();
        mFinders.AddRange(world.PlaneFinders);
        mMidAir.Clear();
        mMidAir.AddRange(world.MidAirPositioners);
        var hits = frame.DeviceTracking && world.AnchorsSupported;
        var centre = hits ? mSurfaces.HitTest(camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)), mLastCentre) : null;
        mLastCentre = centre ?? mLastCentre;
        var tapped = tap is { } point && hits ? mSurfaces.HitTest(camera.ScreenPointToRay(new Vector3(point, 0))) : null;
        foreach (var finder in mFinders)
        {
            if (!finder.isActiveAndEnabled)
            {
                continue;
            }
            if (centre is not null)
            {
                finder.AutomaticHit(centre);
            }
            if (tap is not null)
            {
                finder.InteractiveHit(tapped);
            }
        }
        foreach (var positioner in mMidAir)
        {
            if (positioner.isActiveAndEnabled)
            {
                positioner.Step(camera.transform, tap is not null && hits);
            }
        }
    }
}
