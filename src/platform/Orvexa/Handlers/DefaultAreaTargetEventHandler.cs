namespace Orvexa;

/// <summary>
/// The default handler of an area target, added next to it when its dataset's model is loaded: the default
/// observer event handler, showing its content (the mesh set, labels, paths) while the space is tracked, extended
/// tracked or limited, which is all the time the device's map holds it, and hiding it when the map has lost it.
/// Frame thread.
/// </summary>
public class DefaultAreaTargetEventHandler : DefaultObserverEventHandler
{
    public DefaultAreaTargetEventHandler()
    {
        statusFilter = TrackingStatusFilter.Tracked_ExtendedTracked_Limited;
    }
}
