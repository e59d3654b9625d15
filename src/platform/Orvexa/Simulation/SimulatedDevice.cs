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
/// The simulated phone: the AR camera's scene object, moved by the keyboard (see <see cref="KEYS"/>) and by the
/// input script's device commands, with the faults the script sets. One per engine, owned by its AR module. Frame thread.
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

    /// <summary>The fault each function key switches on (and, pressed again, off).</summary>
    static readonly (KeyCode Key, DeviceFault Fault)[] FAULT_KEYS =
    [
        (KeyCode.F2, DeviceFault.Relocalizing),
        (KeyCode.F3, DeviceFault.Light),
        (KeyCode.F4, DeviceFault.Features),
        (KeyCode.F5, DeviceFault.Limited),
        (KeyCode.F6, DeviceFault.ExcessiveMotion),
        (KeyCode.F7, DeviceFault.WrongScale),
    ];

    bool mJumped;
    bool mResetRequested;

    /// <summary>The device of an engine (its AR module's). Frame thread.</summary>
    public static SimulatedDevice For(Engine engine) => OrvexaModule.Of(engine).Device;

    /// <summary>The fault in force; <see cref="DeviceFault.None"/> tracks normally.</summary>
    public DeviceFault Fault { get; set; }

    /// <summary>Speed in metres a second measured in the latest AR frame.</summary>
    public float Speed { get; internal set; }

    /// <summary>Turning rate in degrees a second measured in the latest AR frame.</summary>
    public float TurnRate { get; internal set; }

    /// <summary>Asks for a device tracking reset in the next AR frame (the script's "device fault reset").</summary>
    public void RequestReset() => mResetRequested = true;

    /// <summary>The pose was set outright (a "device pose" line): the next frame measures no motion for it.</summary>
    public void MarkJump() => mJumped = true;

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

    /// <summary>
    /// Sets or clears a fault from the function keys, and asks for a reset on F8, so that every tracking state can
    /// be tried in the window. Each change is logged, since nothing else on screen says a fault is simulated.
    /// Frame thread, in the AR frame.
    /// </summary>
    internal void ApplyFaultKeys()
    {
        foreach (var (key, fault) in FAULT_KEYS)
        {
            if (Input.GetKeyDown(key))
            {
                Fault = Fault == fault ? DeviceFault.None : fault;
                Log.Info(Fault == DeviceFault.None ? "Simulated fault cleared." : $"Simulated fault: {Fault}.");
            }
        }
        if (Input.GetKeyDown(KeyCode.F8))
        {
            RequestReset();
            Log.Info("Simulated device tracking reset.");
        }
    }

    /// <summary>Moves and turns the device by the held keys. Frame thread, in the AR frame.</summary>
    internal static void ApplyKeyboard(Transform device, float dt)
    {
        static float Axis(KeyCode plus, KeyCode minus) => (Input.GetKey(plus) ? 1f : 0f) - (Input.GetKey(minus) ? 1f : 0f);
        var forward = Axis(KeyCode.W, KeyCode.S);
        var right = Axis(KeyCode.D, KeyCode.A);
        var up = Axis(KeyCode.R, KeyCode.F);
        var yaw = Axis(KeyCode.RightArrow, KeyCode.LeftArrow);
        var pitch = Axis(KeyCode.DownArrow, KeyCode.UpArrow);
        if (forward == 0 && right == 0 && up == 0 && yaw == 0 && pitch == 0)
        {
            return;
        }
        // Walk on the level whatever the tilt, as a person holding a phone does.
        var f = device.forward with { Y = 0 };
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = new Vector3(f.Z, 0, -f.X);
        device.position += (f * forward + r * right + MathK.AxisY * up) * (MOVE_SPEED * dt);
        device.Rotate(new Vector3(0, yaw * TURN_SPEED * dt, 0), Space.World);
        device.Rotate(new Vector3(pitch * TURN_SPEED * dt, 0, 0), Space.Self);
    }
}
