namespace Kestrine;

/// <summary>
/// Work the engine does off the frame thread that a frame task yields on: it ends once, on the frame thread,
/// with an error text or none.
/// </summary>
public abstract class EngineOperation : YieldInstruction
{
    public bool isDone { get; private set; }

    /// <summary>Why the work failed (one line), or null. Set when the operation is done.</summary>
    public string? error { get; private set; }

    public override bool keepWaiting => !isDone;

    /// <summary>Ends the operation; a second call changes nothing. Frame thread.</summary>
    internal void Complete(string? errorText)
    {
        if (isDone)
        {
            return;
        }
        error = errorText;
        isDone = true;
    }
}
