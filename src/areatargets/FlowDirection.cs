namespace Quenlith.AreaTargets;

/// <summary>Which way the path line's pattern scrolls along it: towards its end (1) or its start (-1).</summary>
public enum FlowDirection
{
    POSITIVE = 1,
    NEGATIVE = -1,
}
