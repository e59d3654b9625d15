using Kestrine;

namespace Quenlith.Tests.Harness;

/// <summary>Where UI parts meet on the screen, for layout tests.</summary>
public static class ScreenRects
{
    /// <summary>Every pair of the named rectangles that overlap by more than half a pixel, as "A and B" (their rectangles with <paramref name="withRects"/>).</summary>
    public static List<string> Overlaps(IReadOnlyList<(string Name, Rect Rect)> parts, bool withRects = false)
    {
        var overlaps = new List<string>();
        for (var i = 0; i < parts.Count; i++)
        {
            for (var j = i + 1; j < parts.Count; j++)
            {
                var (a, b) = (parts[i].Rect, parts[j].Rect);
                if (a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f)
                {
                    overlaps.Add(withRects ? $"{parts[i].Name} {a} and {parts[j].Name} {b}" : $"{parts[i].Name} and {parts[j].Name}");
                }
            }
        }
        return overlaps;
    }
}
