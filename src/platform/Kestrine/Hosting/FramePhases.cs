using System.Diagnostics;

namespace Kestrine;

/// <summary>
/// Where a window frame's time goes, frame by frame: timestamps at the host's steps and the collections the
/// runtime made, for a benchmark that looks at the slow frames. Off (null on the host) unless asked for. With
/// <see cref="Finish"/> every step waits for the GPU, so that the software renderer's fill lands in the step that
/// asked for it rather than at the next flush or swap. Frame thread.
/// </summary>
internal sealed class FramePhases
{
    /// <summary>The steps, in the order a frame passes them.</summary>
    public enum Step
    {
        /// <summary>The frame starts: the previous one is about to be shown.</summary>
        Start,
        /// <summary>The previous frame swapped onto the screen.</summary>
        Swapped,
        /// <summary>The window's events taken.</summary>
        Polled,
        /// <summary>Drawing begins: update, tracking, animation and layout are done.</summary>
        Updated,
        /// <summary>The UI's draw list built.</summary>
        UiBuilt,
        /// <summary>The first camera (in AR scenes the room) drawn or put back.</summary>
        FirstCamera,
        /// <summary>Every camera drawn.</summary>
        Scene,
        /// <summary>The UI drawn over the scene.</summary>
        Ui,
        /// <summary>The frame's end reached: immediate-mode UI and the overlay drawn.</summary>
        Overlay,
        /// <summary>The frame is in the window's back buffer.</summary>
        Composed,
        COUNT,
    }

    public const int STEPS = (int)Step.COUNT;

    readonly long[] mStamps;
    readonly int[] mCollections;
    readonly int mCapacity;
    int mFrame = -1;
    int mLastStep = -1;

    public FramePhases(int frames)
    {
        mCapacity = frames;
        mStamps = new long[frames * STEPS];
        mCollections = new int[frames * 3];
    }

    /// <summary>Waits for the GPU at every step.</summary>
    public bool Finish { get; init; }

    /// <summary>Frames recorded so far (at most the capacity).</summary>
    public int Frames => Math.Min(mFrame + 1, mCapacity);

    public void Mark(Step step)
    {
        if (step == Step.Start)
        {
            mFrame++;
            mLastStep = -1;
        }
        if (mFrame < 0 || mFrame >= mCapacity)
        {
            return;
        }
        if (Finish)
        {
            GpuGl.glFinish();
        }
        var now = Stopwatch.GetTimestamp();
        // A step the frame skipped (no camera drew) took no time.
        for (var k = mLastStep + 1; k < (int)step; k++)
        {
            mStamps[mFrame * STEPS + k] = now;
        }
        mStamps[mFrame * STEPS + (int)step] = now;
        mLastStep = (int)step;
        if (step == Step.Composed)
        {
            for (var g = 0; g < 3; g++)
            {
                mCollections[mFrame * 3 + g] = GC.CollectionCount(g);
            }
        }
    }

    /// <summary>Milliseconds from the step before <paramref name="step"/> to it, in a frame (0 for the first step).</summary>
    public double Ms(int frame, Step step)
    {
        if (step == Step.Start)
        {
            return 0;
        }
        var i = frame * STEPS + (int)step;
        return (mStamps[i] - mStamps[i - 1]) * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>The frame from its start to the next frame's start (the whole loop); NaN for the last one.</summary>
    public double TotalMs(int frame) =>
        frame + 1 >= Frames ? double.NaN : (mStamps[(frame + 1) * STEPS] - mStamps[frame * STEPS]) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Collections of a generation the runtime made up to the end of a frame.</summary>
    public int Collections(int frame, int generation) => mCollections[frame * 3 + generation];
}
