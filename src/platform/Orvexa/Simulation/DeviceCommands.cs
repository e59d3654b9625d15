/*
 * Turns a "device" line of the input script into a command object that then acts frame by frame.
 * Parse checks the words and numbers while the line is read and throws a FormatException on a bad
 * one; only what depends on the running scene, the camera and the name to look at, is checked in
 * Step. Step gets a frame number that starts at 0 and returns true while it needs another frame.
 * The motion commands write the AR camera's transform directly, while the fault command goes
 * through SimulatedDevice, whose state the tracking step reads later.
 */
using System.Globalization;
using System.Numerics;
using Kestrine;

namespace Orvexa.Simulation;

/// <summary>
/// The input script's "device" commands, which move the simulated phone and set tracking faults:
/// <c>device move X,Y,Z [FRAMES]</c>, <c>device turn YAW,PITCH[,ROLL] [FRAMES]</c>, <c>device pose X,Y,Z YAW,PITCH,ROLL</c>,
/// <c>device lookat "Name" [FRAMES]</c>, <c>device fault relocalizing|light|features|limited|excessive-motion|wrong-scale|reset|none</c>.
/// </summary>
public static class DeviceCommands
{
    /// <summary>Frames a move, turn or lookat takes when the line does not say.</summary>
    public const int DEFAULT_FRAMES = 60;

    const string USAGE = "device move X,Y,Z [FRAMES] | turn YAW,PITCH[,ROLL] [FRAMES] | pose X,Y,Z YAW,PITCH,ROLL | lookat \"Name\" [FRAMES] | fault KIND";

    /// <summary>
    /// 0 until the first Register, then 1 for good.
    /// </summary>
    static int sRegistered;

    /// <summary>
    /// Registers the commands with the input script and adds the device keys to the help overlay (once; later
    /// calls do nothing). Start-up, before scripts are read; any thread.
    /// </summary>
    public static void Register()
    {
        // Exchange hands back the old value, so of several threads calling at once just one sees 0
        // and registers.
        if (Interlocked.Exchange(ref sRegistered, 1) == 0)
        {
            InputScript.RegisterCommand("device", Parse);
            // The list is its own lock, so other threads that touch it must lock the same object.
            lock (HelpOverlay.Lines)
            {
                HelpOverlay.Lines.AddRange(SimulatedDevice.KEYS);
            }
        }
    }

    static InputScriptCommand Parse(InputCommandLine line)
    {
        // The verb counts as an argument: 2 to 3 means the verb with one or two values.
        line.ExpectArguments(2, 3, USAGE);
        var verb = line.Arguments[0].ToLowerInvariant();
        // A local function, so the third argument is read as a count only by the verbs that call
        // it; for pose it holds angles.
        int Frames() => line.Arguments.Count > 2 ? line.Int(2, 1) : DEFAULT_FRAMES;
        switch (verb)
        {
            case "move":
                return new MoveCommand(Numbers(line.Arguments[1], 3, 3), Frames());
            case "turn":
                var t = Numbers(line.Arguments[1], 2, 3);
                // Scripts give yaw first, but the vector holds pitch in X and yaw in Y: "90,10"
                // becomes (10, 90, 0).
                return new TurnCommand(new Vector3(t[1], t[0], t.Length > 2 ? t[2] : 0), Frames());
            case "pose":
                // The check above lets two arguments through, but pose reads a third.
                line.ExpectArguments(3, 3, "device pose X,Y,Z YAW,PITCH,ROLL");
                var p = Numbers(line.Arguments[1], 3, 3);
                var a = Numbers(line.Arguments[2], 3, 3);
                return new PoseCommand(new Vector3(p[0], p[1], p[2]), new Vector3(a[1], a[0], a[2]));
            case "lookat":
                var name = line.Arguments[1];
                // The length test keeps a lone quote mark from being sliced, which would throw.
                if (name.Length >= 2 && name[0] == '"')
                {
                    name = name[1..^1];
                }
                return new LookAtCommand(name, Frames());
            case "fault":
                line.ExpectArguments(2, 2, "device fault relocalizing|light|features|limited|excessive-motion|wrong-scale|reset|none");
                // "reset" maps to null because it is a request and not a fault, while "none" is a
                // real value that clears the fault.
                return new FaultCommand(line.Arguments[1].ToLowerInvariant() switch
                {
                    "none" => DeviceFault.None,
                    "relocalizing" => DeviceFault.Relocalizing,
                    "light" => DeviceFault.Light,
                    "features" => DeviceFault.Features,
                    "limited" => DeviceFault.Limited,
                    "excessive-motion" => DeviceFault.ExcessiveMotion,
                    "wrong-scale" => DeviceFault.WrongScale,
                    "reset" => null,
                    var other => throw new FormatException($"'{other}' is not a fault (relocalizing, light, features, limited, excessive-motion, wrong-scale, reset, none)"),
                });
            default:
                throw new FormatException($"'{line.Arguments[0]}' is not a device command ({USAGE})");
        }
    }

    static float[] Numbers(string text, int min, int max)
    {
        var parts = text.Split(',');
        if (parts.Length < min || parts.Length > max)
        {
            throw new FormatException($"'{text}' should be {min}{(max > min ? $" or {max}" : "")} numbers separated by commas");
        }
        var values = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            // TryParse accepts "NaN" and "Infinity", which would spoil the camera's pose, hence
            // the finite test. An empty part, as in "1,,2", fails to parse.
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
            {
                throw new FormatException($"'{parts[i]}' in '{text}' is not a number");
            }
        }
        return values;
    }

    /// <summary>The AR camera, or null after logging an error naming the line.</summary>
    static Transform? Device(InputScriptContext context)
    {
        if (OrvexaBehaviour.Instance is { } main)
        {
            return main.transform;
        }
        context.Error("no AR camera (OrvexaBehaviour) to move");
        return null;
    }

    /// <summary>
    /// Moves along the world's axes by an equal share each frame, added to wherever the device is.
    /// The motion is measured like any other: 3 units in 60 frames of 1/60 s is a speed of 3, above
    /// DevicePoseRecognizer.MAX_SPEED, so tracking reports excessive motion.
    /// </summary>
    sealed class MoveCommand(float[] delta, int frames) : InputScriptCommand
    {
        readonly Vector3 mDelta = new(delta[0], delta[1], delta[2]);

        public override bool Step(InputScriptContext context, int frame)
        {
            if (Device(context) is not { } device)
            {
                return false;
            }
            device.position += mDelta / frames;
            // Frames run from 0 to frames - 1, so a count of 1 ends at once.
            return frame < frames - 1;
        }

        public override string ToString() => $"device move {Format(mDelta)} {frames}";
    }

    /// <summary>Turns about the world's up axis (yaw) and the device's own right and forward axes (pitch, roll).</summary>
    sealed class TurnCommand(Vector3 euler, int frames) : InputScriptCommand
    {
        public override bool Step(InputScriptContext context, int frame)
        {
            if (Device(context) is not { } device)
            {
                return false;
            }
            var step = euler / frames;
            // Yaw goes about the world's axis so that turning a tilted device does not roll its
            // horizon.
            device.Rotate(new Vector3(0, step.Y, 0), Space.World);
            device.Rotate(new Vector3(step.X, 0, 0), Space.Self);
            device.Rotate(new Vector3(0, 0, step.Z), Space.Self);
            return frame < frames - 1;
        }

        public override string ToString() => $"device turn {Format(new Vector3(euler.Y, euler.X, euler.Z))} {frames}";
    }

    sealed class PoseCommand(Vector3 position, Vector3 euler) : InputScriptCommand
    {
        public override bool Step(InputScriptContext context, int frame)
        {
            if (Device(context) is not { } device)
            {
                return false;
            }
            device.SetPositionAndRotation(position, MathK.Euler(euler));
            // Without the mark, the distance jumped would be divided by one frame's time and
            // reported as excessive motion.
            SimulatedDevice.For(context.Engine).MarkJump();
            return false;
        }

        public override string ToString() => $"device pose {Format(position)} {Format(new Vector3(euler.Y, euler.X, euler.Z))}";
    }

    /// <summary>
    /// The turn is fixed on frame 0: later movement of the target or the device does not change
    /// where it ends.
    /// </summary>
    sealed class LookAtCommand(string name, int frames) : InputScriptCommand
    {
        public override bool Step(InputScriptContext context, int frame)
        {
            if (Device(context) is not { } device)
            {
                return false;
            }
            if (frame == 0)
            {
                Vector3 point;
                // A room prop wins over a scene object of the same name, and is aimed at by its
                // centre.
                if (OrvexaBehaviour.Instance?.Environment?.Find(name) is { } prop)
                {
                    point = prop.WorldCenter;
                }
                else if (SceneObject.Find(name) is { } obj)
                {
                    point = obj.transform.position;
                }
                else
                {
                    context.Error($"no prop or scene object named '{name}' to look at");
                    return false;
                }
                var from = device.rotation;
                // LookAt is used only to work out the final rotation; the starting one is put back
                // so the turn can be spread over the frames.
                device.LookAt(point);
                var to = device.rotation;
                device.rotation = from;
                context.State = (from, to);
            }
            var (start, end) = ((Quaternion, Quaternion))context.State!;
            // Counting from frame + 1 makes the first frame move and the last land exactly on the
            // end: with 4 frames, 0.25, 0.5, 0.75, 1.
            device.rotation = Quaternion.Slerp(start, end, (frame + 1f) / frames);
            return frame < frames - 1;
        }

        public override string ToString() => $"device lookat \"{name}\" {frames}";
    }

    /// <summary>Sets a fault (null: asks for a reset).</summary>
    sealed class FaultCommand(DeviceFault? fault) : InputScriptCommand
    {
        public override bool Step(InputScriptContext context, int frame)
        {
            var device = SimulatedDevice.For(context.Engine);
            if (fault is { } f)
            {
                device.SetFault(f);
            }
            else
            {
                // Only leaves a request, which DevicePoseRecognizer takes in its next tracking
                // step.
                device.RequestReset();
            }
            return false;
        }

        public override string ToString() => $"device fault {fault?.ToString() ?? "reset"}";
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot, so commas only separate numbers, as
    /// Numbers expects.
    /// </summary>
    static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X},{v.Y},{v.Z}");
}
