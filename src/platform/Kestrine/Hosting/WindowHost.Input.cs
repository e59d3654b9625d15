using Rl = Raylib_cs;

namespace Kestrine;

public sealed partial class WindowHost
{
    static readonly (Rl.KeyboardKey key, KeyCode code)[] KEYS = BuildKeyMap();

    static (Rl.KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(Rl.KeyboardKey, KeyCode)>();
        for (var i = 0; i < 26; i++)
        {
            map.Add((Rl.KeyboardKey.A + i, KeyCode.A + i));
        }
        for (var i = 0; i < 10; i++)
        {
            map.Add((Rl.KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }
        for (var i = 0; i < 12; i++)
        {
            map.Add((Rl.KeyboardKey.F1 + i, KeyCode.F1 + i));
        }
        map.AddRange(
        [
            (Rl.KeyboardKey.Escape, KeyCode.Escape),
            (Rl.KeyboardKey.Enter, KeyCode.Return),
            (Rl.KeyboardKey.Space, KeyCode.Space),
            (Rl.KeyboardKey.Backspace, KeyCode.Backspace),
            (Rl.KeyboardKey.Tab, KeyCode.Tab),
            (Rl.KeyboardKey.Delete, KeyCode.Delete),
            (Rl.KeyboardKey.Insert, KeyCode.Insert),
            (Rl.KeyboardKey.Home, KeyCode.Home),
            (Rl.KeyboardKey.End, KeyCode.End),
            (Rl.KeyboardKey.PageUp, KeyCode.PageUp),
            (Rl.KeyboardKey.PageDown, KeyCode.PageDown),
            (Rl.KeyboardKey.Up, KeyCode.UpArrow),
            (Rl.KeyboardKey.Down, KeyCode.DownArrow),
            (Rl.KeyboardKey.Left, KeyCode.LeftArrow),
            (Rl.KeyboardKey.Right, KeyCode.RightArrow),
            (Rl.KeyboardKey.LeftShift, KeyCode.LeftShift),
            (Rl.KeyboardKey.RightShift, KeyCode.RightShift),
            (Rl.KeyboardKey.LeftControl, KeyCode.LeftControl),
            (Rl.KeyboardKey.RightControl, KeyCode.RightControl),
            (Rl.KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (Rl.KeyboardKey.RightAlt, KeyCode.RightAlt),
            (Rl.KeyboardKey.Minus, KeyCode.Minus),
            (Rl.KeyboardKey.Equal, KeyCode.Equals),
            (Rl.KeyboardKey.Comma, KeyCode.Comma),
            (Rl.KeyboardKey.Period, KeyCode.Period),
            (Rl.KeyboardKey.Slash, KeyCode.Slash),
            (Rl.KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (Rl.KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (Rl.KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
        ]);
        return map.ToArray();
    }

    /// <summary>The engine key a keyboard key of the graphics library reports as, or None.</summary>
    internal static KeyCode MapKey(Rl.KeyboardKey key)
    {
        foreach (var (k, code) in KEYS)
        {
            if (k == key)
            {
                return code;
            }
        }
        return KeyCode.None;
    }

    /// <summary>
    /// Reads mouse, wheel, keyboard and the first game controller. The pointer is turned to the bottom-left
    /// origin. F1 also toggles the help overlay here (and is still reported). Frame thread, start of the frame.
    /// </summary>
    public void ReadDevices(DeviceState state)
    {
        var mouse = Rl.Raylib.GetMousePosition();
        state.Pointer = new System.Numerics.Vector2(mouse.X, mHeight - mouse.Y);
        state.LeftButton = Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left);
        state.RightButton = Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right);
        state.MiddleButton = Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle);
        state.Wheel = Rl.Raylib.GetMouseWheelMove();
        state.Touches = null;
        state.Keys.Clear();
        foreach (var (key, code) in KEYS)
        {
            if (Rl.Raylib.IsKeyDown(key))
            {
                state.Keys.Add(code);
            }
        }
        if (Rl.Raylib.IsGamepadAvailable(0) && Rl.Raylib.IsGamepadButtonDown(0, Rl.GamepadButton.RightFaceDown))
        {
            state.Keys.Add(KeyCode.JoystickButton0);
        }
        if (Rl.Raylib.IsKeyPressed(Rl.KeyboardKey.F1))
        {
            mHelpVisible = !mHelpVisible;
        }
    }
}
