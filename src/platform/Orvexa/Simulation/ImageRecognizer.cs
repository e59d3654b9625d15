namespace Orvexa.Simulation;

/// <summary>
/// Printed pictures (image targets). At most the configuration's <see cref="OrvexaConfiguration.MaxSimultaneousImageTargets"/>
/// are tracked in view at once: those already tracked keep their places, and the nearest of the new ones take what
/// is left (equal distances keep the order the observers were made in). Frame thread.
/// </summary>
internal sealed class ImageRecognizer : DatasetRecognizer<ImageTargetBehaviour>
{
    readonly List<Entry> mCandidates = new();

    public override string Kind => "image";

    protected override PropKind PropKind => PropKind.Image;

    protected override void Limit(TrackingFrame frame)
    {
        var limit = frame.Main.Configuration.MaxSimultaneousImageTargets;
        var kept = 0;
        var candidates = mCandidates;
        candidates.Clear();
        foreach (var e in Entries)
        {
            if (e.Visible is null)
            {
                continue;
            }
            if (e.InView && e.Known)
            {
                kept++;
            }
            else
            {
                candidates.Add(e);
            }
        }
        // Already tracked ones past a lowered limit: the farthest give way.
        if (kept > limit)
        {
            DropFarthestTracked(kept - limit);
            kept = limit;
        }
        // Insertion sort: a handful of pictures, and no delegate or allocation in the frame.
        for (var i = 1; i < candidates.Count; i++)
        {
            var c = candidates[i];
            var j = i - 1;
            while (j >= 0 && candidates[j].Distance > c.Distance)
            {
                candidates[j + 1] = candidates[j];
                j--;
            }
            candidates[j + 1] = c;
        }
        for (var i = limit - kept; i < candidates.Count; i++)
        {
            candidates[i].Visible = null;
        }
        candidates.Clear();
    }

    void DropFarthestTracked(int count)
    {
        for (var n = 0; n < count; n++)
        {
            Entry? farthest = null;
            foreach (var e in Entries)
            {
                if (e.Visible is not null && e.InView && e.Known && (farthest is null || e.Distance >= farthest.Distance))
                {
                    farthest = e;
                }
            }
            if (farthest is null)
            {
                return;
            }
            farthest.Visible = null;
            farthest.InView = false;
        }
    }
}
