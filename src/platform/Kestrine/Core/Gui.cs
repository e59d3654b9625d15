using System.Numerics;

namespace Kestrine;

/// <summary>
/// What the immediate-mode GUI pass asks the host to draw. Rectangles are GUI pixels from the top-left. The pass
/// reuses its commands from frame to frame, so a host reads them during the frame's draw and keeps none.
/// </summary>
public abstract class GuiCommand(Rect area)
{
    public Rect Area { get; internal set; } = area;
}

public sealed class GuiSliderCommand(Rect area, float value, float min, float max, bool active) : GuiCommand(area)
{
    public float Value { get; internal set; } = value;

    public float Min { get; internal set; } = min;

    public float Max { get; internal set; } = max;

    public bool Active { get; internal set; } = active;
}

public sealed class GuiLabelCommand(Rect area, string text) : GuiCommand(area)
{
    public string Text { get; internal set; } = text;
}

/// <summary>
/// The immediate-mode GUI, used from <see cref="Component.OnGUI"/> only. Controls react to the pointer at once
/// and queue what to draw; the host draws the queue after the scene and the UI. Frame thread.
/// </summary>
public static class Gui
{
    public const float SLIDER_THUMB_WIDTH = 12f;

    /// <summary>The GUI pass's state of one engine: what it queued, and the control the pointer holds across frames.</summary>
    internal sealed class State
    {
        public readonly List<GuiCommand> commands = new();
        public int activeControl;
        public int controlCounter;
        // The commands of earlier passes, taken again in order: a steady GUI allocates nothing per frame.
        readonly List<GuiSliderCommand> mSliders = new();
        readonly List<GuiLabelCommand> mLabels = new();
        int mSlidersUsed;
        int mLabelsUsed;

        public void Clear()
        {
            commands.Clear();
            mSlidersUsed = 0;
            mLabelsUsed = 0;
        }

        public void AddSlider(Rect area, float value, float min, float max, bool active)
        {
            if (mSlidersUsed == mSliders.Count)
            {
                mSliders.Add(new GuiSliderCommand(area, value, min, max, active));
            }
            var slider = mSliders[mSlidersUsed++];
            slider.Area = area;
            slider.Value = value;
            slider.Min = min;
            slider.Max = max;
            slider.Active = active;
            commands.Add(slider);
        }

        public void AddLabel(Rect area, string text)
        {
            if (mLabelsUsed == mLabels.Count)
            {
                mLabels.Add(new GuiLabelCommand(area, text));
            }
            var label = mLabels[mLabelsUsed++];
            label.Area = area;
            label.Text = text;
            commands.Add(label);
        }
    }

    // The engine whose pass runs on this thread: set for the length of the pass only, so nothing outlives it.
    [ThreadStatic] static Engine? sEngine;

    internal static void BeginPass(Engine engine)
    {
        sEngine = engine;
        var state = engine.GuiState;
        state.Clear();
        state.controlCounter = 0;
        if (!engine.Input.GetButton(0))
        {
            state.activeControl = 0;
        }
    }

    internal static IReadOnlyList<GuiCommand> EndPass()
    {
        var engine = sEngine;
        sEngine = null;
        return engine?.GuiState.commands ?? (IReadOnlyList<GuiCommand>)Array.Empty<GuiCommand>();
    }

    /// <summary>Pointer position in GUI pixels (origin top-left).</summary>
    static Vector2 GuiPointer(Engine e) => new(e.Input.PointerPosition.X, e.Host.Height - e.Input.PointerPosition.Y);

    /// <summary>A horizontal slider in a GUI rectangle (top-left origin); returns the value after this frame's pointer input.</summary>
    public static float HorizontalSlider(Rect area, float value, float min, float max)
    {
        var e = sEngine ?? throw new InvalidOperationException("Gui controls can only be used during the GUI pass.");
        var state = e.GuiState;
        var id = ++state.controlCounter;
        var pointer = GuiPointer(e);
        var inside = pointer.X >= area.x && pointer.X < area.xMax && pointer.Y >= area.y && pointer.Y < area.yMax;
        if (e.Input.GetButtonDown(0) && inside)
        {
            state.activeControl = id;
        }
        if (state.activeControl == id && e.Input.GetButton(0) && area.width > SLIDER_THUMB_WIDTH)
        {
            var t = MathK.Clamp01((pointer.X - area.x - SLIDER_THUMB_WIDTH / 2) / (area.width - SLIDER_THUMB_WIDTH));
            value = min + (max - min) * t;
        }
        state.AddSlider(area, value, min, max, state.activeControl == id);
        return value;
    }

    /// <summary>A text label in a GUI rectangle.</summary>
    public static void Label(Rect area, string text)
    {
        var e = sEngine ?? throw new InvalidOperationException("Gui controls can only be used during the GUI pass.");
        e.GuiState.AddLabel(area, text);
    }
}
