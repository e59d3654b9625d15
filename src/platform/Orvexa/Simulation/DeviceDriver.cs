using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// Moves the simulated phone from the keyboard and sets the faults the function keys ask for, in its own step of
/// the AR frame, before the tracker looks (the input script's device commands run earlier, in the input stage). The
/// keys: W/S, A/D, R/F at <see cref="SimulatedDevice.MOVE_SPEED"/>, the arrow keys turn and tilt at
/// <see cref="SimulatedDevice.TURN_SPEED"/>; F2-F7 switch a fault on and off, F8 asks for a reset. Frame thread.
/// </summary>
internal static class DeviceDriver
{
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

    /// <summary>The device step of an AR frame. Frame thread, after input, before tracking.</summary>
    public static void Step(Transform device, SimulatedDevice state, float dt)
    {
        if (state.KeyboardTaken)
        {
            return;
        }
        ApplyKeyboard(device, dt);
        ApplyFaultKeys(state);
    }

    /// <summary>
    /// Sets or clears a fault from the function keys, and asks for a reset on F8, so that every tracking state can
    /// be tried in the window; each change is logged, since nothing else says that a fault is simulated.
    /// </summary>
    static void ApplyFaultKeys(SimulatedDevice state)
    {
        foreach (var (key, fault) in FAULT_KEYS)
        {
            if (Input.GetKeyDown(key))
            {
                state.SetFault(state.Fault == fault ? DeviceFault.None : fault);
            }
        }
        if (Input.GetKeyDown(KeyCode.F8))
        {
            state.RequestReset();
        }
    }

    /// <summary>Moves and turns the device by the held keys.</summary>
    static void ApplyKeyboard(Transform device, float dt)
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
        device.position += (f * forward + r * right + MathK.AxisY * up) * (SimulatedDevice.MOVE_SPEED * dt);
        device.Rotate(new Vector3(0, yaw * SimulatedDevice.TURN_SPEED * dt, 0), Space.World);
        device.Rotate(new Vector3(pitch * SimulatedDevice.TURN_SPEED * dt, 0, 0), Space.Self);
    }
}
