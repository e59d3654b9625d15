using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>A tracking fault to try an app's hints with (the input script's "device fault ...").</summary>
public enum DeviceFault
{
    None,
    /// <summary>The device lost its map and looks for it again: LIMITED/RELOCALIZING.</summary>
    Relocalizing,
    /// <summary>Too dark to track: LIMITED/INSUFFICIENT_LIGHT.</summary>
    Light,
    /// <summary>A blank wall: LIMITED/INSUFFICIENT_FEATURES.</summary>
    Features,
    /// <summary>Limited for no reason the device names: LIMITED/UNKNOWN.</summary>
    Limited,
    /// <summary>Shaken: LIMITED/EXCESSIVE_MOTION.</summary>
    ExcessiveMotion,
    /// <summary>Model targets are found at the wrong scale: TRACKED/WRONG_SCALE.</summary>
    WrongScale,
}

/// <summary>
/// The simulated phone: the AR camera's scene object, moved by the keyboard (<see cref="DeviceDriver"/>, keys listed
/// in <see cref="KEYS"/>) and by the input script's device commands, with the faults they set. One per engine,
/// owned by its AR module. Frame thread.
/// </summary>
public sealed class SimulatedDevice
{
    /// <summary>Walking speed of the keyboard moves, metres a second.</summary>
    public const float MOVE_SPEED = 1f;

    /// <summary>Turning speed of the arrow keys, degrees a second.</summary>
    public const float TURN_SPEED = 90f;

    /// <summary>What the keys do, as the help overlay and the README list them.</summary>
    public static readonly string[] KEYS =
    [
        "AR device: W/S forward/back, A/D left/right, R/F up/down",
        "    arrow keys turn (left/right) and tilt (up/down)",
        "Tracking faults (again to clear): F2 relocalizing,",
        "    F3 too dark, F4 few features, F5 limited, F6 shaking,",
        "    F7 wrong scale; F8 resets device tracking",
    ];

    /// <summary>How many of <see cref="KEYS"/>' first lines are the moving keys (the rest are the fault keys).</summary>
    const int MOVE_KEY_LINES = 2;

    /// <summary>
    /// The help panel's lines for a mode in which the keys do not move the device: the moving keys' lines become
    /// <paramref name="instead"/>, and the fault keys' lines stay only when <paramref name="faultKeysWork"/>.
    /// </summary>
    internal static Func<string, string?> KeysReplacedBy(string instead, bool faultKeysWork) => line =>
    {
        var index = Array.IndexOf(KEYS, line);
        return index < 0 ? line : index == 0 ? instead : index < MOVE_KEY_LINES || !faultKeysWork ? null : line;
    };

    bool mJumped;
    bool mResetRequested;

    /// <summary>The device of an engine (its AR module's). Frame thread.</summary>
    public static SimulatedDevice For(Engine engine) => OrvexaModule.Of(engine).Device;

    /// <summary>The fault in force; <see cref="DeviceFault.None"/> tracks normally.</summary>
    public DeviceFault Fault { get; set; }

    /// <summary>
    /// True while the app's text entry has the keyboard (a name being typed): the keys type, and neither move the
    /// device nor set faults. Frame thread.
    /// </summary>
    public bool KeyboardTaken { get; set; }

    /// <summary>Speed in metres a second measured in the latest AR frame.</summary>
    public float Speed { get; internal set; }

    /// <summary>Turning rate in degrees a second measured in the latest AR frame.</summary>
    public float TurnRate { get; internal set; }

    /// <summary>
    /// Sets the fault in force and logs the change, whoever asks (the function keys, the script's "device fault"),
    /// since nothing else says that a fault is simulated. Frame thread.
    /// </summary>
    public void SetFault(DeviceFault fault)
    {
        if (fault == Fault)
        {
            return;
        }
        Fault = fault;
        Log.Info(fault == DeviceFault.None ? "Simulated fault cleared." : $"Simulated fault: {fault}.");
    }

    /// <summary>Asks for a device tracking reset in the next AR frame (F8, the script's "device fault reset"), and logs it. Frame thread.</summary>
    public void RequestReset()
    {
        mResetRequested = true;
        Log.Info("Simulated device tracking reset.");
    }

    /// <summary>The pose was set outright (a "device pose" line): the next frame measures no motion for it.</summary>
    public void MarkJump() => mJumped = true;

    /// <summary>A pose set outright waits for the next tracking frame (what a recording keeps of it).</summary>
    internal bool JumpPending => mJumped;

    /// <summary>A reset waits for the next tracking frame.</summary>
    internal bool ResetPending => mResetRequested;

    internal bool TakeJump()
    {
        var j = mJumped;
        mJumped = false;
        return j;
    }

    internal bool TakeReset()
    {
        var r = mResetRequested;
        mResetRequested = false;
        return r;
    }
}
