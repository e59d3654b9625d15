namespace Orvexa;

/// <summary>Where the session recorder stands.</summary>
public enum RecordingStatus
{
    /// <summary>Ready; nothing recorded yet in this scene.</summary>
    INITIALIZED = 1,
    /// <summary>A recording runs: every AR frame goes into it.</summary>
    RUNNING = 2,
    /// <summary>The last recording ended (its file may still be being saved).</summary>
    STOPPED = 3,
}

/// <summary>Why a recording could not start (NONE: it started).</summary>
public enum RecordingStartError
{
    NONE = 0,
    INTERNAL = 1,
    ANOTHER_RECORDING_RUNNING = 2,
    ENGINE_NOT_RUNNING = 3,
    /// <summary>The recorder is busy saving the last recording.</summary>
    INVALID_STATUS = 4,
    FILE_CREATION = 5,
    UNKNOWN_ORIENTATION = 6,
    DATA_SOURCE = 7,
    INSUFFICIENT_FREE_SPACE = 8,
    DATA_FLAGS_NOT_SUPPORTED = 9,
    KESTRINE_PLAYMODE_NOT_SUPPORTED = 100,
}

/// <summary>How a recording ended.</summary>
public enum RecordingStatusInfo
{
    NORMAL = 0,
    /// <summary>Stopped on request and saved whole.</summary>
    SUCCESS = 1,
    ERROR_INTERNAL = 2,
    ERROR_ORIENTATION_CHANGED = 3,
    ERROR_DATA_SOURCE = 4,
    ERROR_INSUFFICIENT_FREE_SPACE = 5,
}
