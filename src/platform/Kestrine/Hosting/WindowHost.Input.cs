using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    /// origin. Buttons come from the events seen since the last frame, one change per frame, so a click whose press
    /// and release both fall between two frames is still a press in one frame and a release in the next; a key
    /// pressed since the last frame is down in this one even when already let go. Frame thread, start of the frame.
    /// </summary>
    public void ReadDevices(DeviceState state)
    {
        var mouse = Rl.Raylib.GetMousePosition();
        state.Pointer = new System.Numerics.Vector2(mouse.X, mHeight - mouse.Y);
        state.LeftButton = NextButtonState(0, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        state.RightButton = NextButtonState(1, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        state.MiddleButton = NextButtonState(2, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));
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
        // A key pressed and let go within one poll is only in the library's queue of presses: it is held for this
        // frame, so that it is down in one frame and up in the next, like a button.
        for (var pressed = Rl.Raylib.GetKeyPressed(); pressed != 0; pressed = Rl.Raylib.GetKeyPressed())
        {
            if (MapKey((Rl.KeyboardKey)pressed) is var code and not KeyCode.None)
            {
                state.Keys.Add(code);
            }
        }
        if (Rl.Raylib.IsGamepadAvailable(0) && Rl.Raylib.IsGamepadButtonDown(0, Rl.GamepadButton.RightFaceDown))
        {
            state.Keys.Add(KeyCode.JoystickButton0);
        }
    }

    // The graphics library polls window events once a frame and keeps only each button's latest state, so a press
    // and its release delivered in the same poll (a quick click, most clicks of a tool such as xdotool) cancel out.
    // Its window library's button callback sees every event; the hook below stands in front of it, queues each
    // change, and passes it on. Only one window exists per process, so the hook is static.
    const int BUTTONS = 3;
    const int MAX_QUEUED = 32;
    static readonly Queue<bool>[] sButtonEvents = [new(), new(), new()];
    static nint sPreviousCallback;
    static nint sSetCallback;
    static nint sWindow;
    readonly bool[] mReportedButtons = new bool[BUTTONS];

    /// <summary>True when button events are taken from the window library's callback (false: from the polled state only).</summary>
    public bool SeesEveryClick => sSetCallback != 0;

    /// <summary>The next state to report for a button: the oldest queued change, else what the device says now.</summary>
    bool NextButtonState(int button, bool downNow)
    {
        var queue = sButtonEvents[button];
        while (queue.Count > 0)
        {
            var next = queue.Dequeue();
            if (next != mReportedButtons[button])
            {
                mReportedButtons[button] = next;
                return next;
            }
        }
        mReportedButtons[button] = downNow;
        return downNow;
    }

    /// <summary>
    /// Starts finding the window library's functions for the hook on a worker (reading the graphics library's symbol
    /// table takes a few milliseconds): called once the library is loaded and before the window opens, which takes
    /// far longer. Frame thread.
    /// </summary>
    void StartFindingButtonHook()
    {
        mButtonHookLookup = Task.Run(() => (WindowLibrary.TryFind(out var getContext, out var setCallback, out var why), getContext, setCallback, why));
    }

    Task<(bool found, nint getContext, nint setCallback, string why)>? mButtonHookLookup;

    unsafe void HookMouseButtons()
    {
        foreach (var q in sButtonEvents)
        {
            q.Clear();
        }
        mButtonHookLookup ??= Task.FromResult((WindowLibrary.TryFind(out var g, out var s, out var w), g, s, w));
        var (found, getContext, setCallback, why) = mButtonHookLookup.GetAwaiter().GetResult();
        mButtonHookLookup = null;
        if (!found)
        {
            Log.Warning($"Quick clicks may be missed: the window library's button events cannot be reached ({why}).");
            return;
        }
        var window = ((delegate* unmanaged[Cdecl]<nint>)getContext)();
        if (window == 0)
        {
            Log.Warning("Quick clicks may be missed: the window library reports no current window.");
            return;
        }
        sWindow = window;
        sSetCallback = setCallback;
        sPreviousCallback = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setCallback)(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
    }

    unsafe void UnhookMouseButtons()
    {
        if (sSetCallback == 0)
        {
            return;
        }
        ((delegate* unmanaged[Cdecl]<nint, nint, nint>)sSetCallback)(sWindow, sPreviousCallback);
        sSetCallback = 0;
        sPreviousCallback = 0;
        sWindow = 0;
    }

    /// <summary>The window library's button callback, on the frame thread while it polls events: queue, then pass on.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and < BUTTONS && sButtonEvents[button].Count < MAX_QUEUED)
        {
            // 1 is a press, 0 a release; a repeat (2) changes nothing.
            if (action is 0 or 1)
            {
                sButtonEvents[button].Enqueue(action == 1);
            }
        }
        var previous = sPreviousCallback;
        if (previous != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous)(window, button, action, mods);
        }
    }
}

/// <summary>
/// Finds functions of the window library that the graphics library links in without exporting them
/// (<c>glfwGetCurrentContext</c>, <c>glfwSetMouseButtonCallback</c>): their offsets come from the shared library's own
/// symbol table, and the load address from its exported functions. Anything unexpected (another platform, a
/// stripped library, offsets that disagree) answers false with the reason, and the window falls back to polled
/// button states.
/// </summary>
static class WindowLibrary
{
    const string LIBRARY = "libraylib.so";
    const uint SHT_SYMTAB = 2;
    const int STT_FUNC = 2;

    public static bool TryFind(out nint getCurrentContext, out nint setMouseButtonCallback, out string why)
    {
        getCurrentContext = 0;
        setMouseButtonCallback = 0;
        if (!TryFind(["glfwGetCurrentContext", "glfwSetMouseButtonCallback"], out var addresses, out why))
        {
            return false;
        }
        (getCurrentContext, setMouseButtonCallback) = (addresses[0], addresses[1]);
        return true;
    }

    /// <summary>The address of one function of the window library in this process, or false with the reason.</summary>
    public static bool TryFind(string function, out nint address, out string why)
    {
        address = 0;
        if (!TryFind([function], out var addresses, out why))
        {
            return false;
        }
        address = addresses[0];
        return true;
    }

    /// <summary>The addresses of functions of the window library in this process (one read of its symbol table), or false with the reason. Any thread.</summary>
    public static bool TryFind(string[] functions, out nint[] addresses, out string why)
    {
        addresses = [];
        if (!OperatingSystem.IsLinux())
        {
            why = "not on Linux";
            return false;
        }
        try
        {
            var path = LoadedPath();
            if (path is null)
            {
                why = $"{LIBRARY} is not among the loaded libraries";
                return false;
            }
            if (!NativeLibrary.TryLoad(path, out var handle))
            {
                why = $"{path} cannot be opened";
                return false;
            }
            var symbols = ReadFunctionSymbols(File.ReadAllBytes(path), ["InitWindow", "IsMouseButtonDown", .. functions]);
            var missing = functions.FirstOrDefault(f => !symbols.ContainsKey(f));
            if (missing is not null || !symbols.ContainsKey("InitWindow") || !symbols.ContainsKey("IsMouseButtonDown")
                || !NativeLibrary.TryGetExport(handle, "InitWindow", out var init) || !NativeLibrary.TryGetExport(handle, "IsMouseButtonDown", out var isDown))
            {
                why = $"{path} has no symbol table with the window library's {missing ?? functions[0]}";
                return false;
            }
            var baseAddress = init - (nint)symbols["InitWindow"];
            if (isDown - (nint)symbols["IsMouseButtonDown"] != baseAddress)
            {
                why = $"{path}: its symbol table does not match the loaded library";
                return false;
            }
            addresses = functions.Select(f => baseAddress + (nint)symbols[f]).ToArray();
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException)
        {
            why = e.Message;
            return false;
        }
    }
    /// <summary>The file the graphics library was loaded from, as the process's memory map names it.</summary>
    static string? LoadedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash > 0 && line.EndsWith("/" + LIBRARY, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }
        return null;
    }

    /// <summary>The values (offsets from the load address) of the named function symbols of an ELF64 little-endian file.</summary>
    static Dictionary<string, ulong> ReadFunctionSymbols(byte[] elf, string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wanted = names.Select(System.Text.Encoding.ASCII.GetBytes).ToArray();
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }
        var sectionTable = (long)BitConverter.ToUInt64(elf, 0x28);
        int sectionSize = BitConverter.ToUInt16(elf, 0x3A);
        int sectionCount = BitConverter.ToUInt16(elf, 0x3C);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = sectionTable + (long)i * sectionSize;
            if (BitConverter.ToUInt32(elf, (int)header + 4) != SHT_SYMTAB)
            {
                continue;
            }
            var symbols = (long)BitConverter.ToUInt64(elf, (int)header + 0x18);
            var size = (long)BitConverter.ToUInt64(elf, (int)header + 0x20);
            var link = BitConverter.ToUInt32(elf, (int)header + 0x28);
            var entrySize = (long)BitConverter.ToUInt64(elf, (int)header + 0x38);
            var strings = (long)BitConverter.ToUInt64(elf, (int)(sectionTable + link * sectionSize) + 0x18);
            for (var s = symbols; entrySize > 0 && s + entrySize <= symbols + size; s += entrySize)
            {
                if ((elf[s + 4] & 0xF) != STT_FUNC)
                {
                    continue;
                }
                // Compared as bytes: the table holds thousands of names, and only a few are wanted.
                var nameAt = (int)(strings + BitConverter.ToUInt32(elf, (int)s));
                var length = Array.IndexOf(elf, (byte)0, nameAt) - nameAt;
                var name = elf.AsSpan(nameAt, Math.Max(0, length));
                for (var n = 0; n < names.Length; n++)
                {
                    if (name.Length == wanted[n].Length && name.SequenceEqual(wanted[n]) && !found.ContainsKey(names[n]))
                    {
                        found[names[n]] = BitConverter.ToUInt64(elf, (int)s + 8);
                    }
                }
            }
        }
        return found;
    }
}
