using System.Numerics;

namespace Kestrine.UI;

public sealed partial class Canvas
{
    // Built again for every camera that draws the canvas; the backend reads it before the next camera collects.
    readonly UiDrawList mWorldList = new();

    /// <summary>A world-space canvas: the box around its rectangle in the world. A screen canvas: its position.</summary>
    public override Bounds bounds
    {
        get
        {
            if (renderMode != RenderMode.WorldSpace)
            {
                return base.bounds;
            }
            var root = UiGeometry.Root(this, 1, 1).Rect;
            var m = transform.localToWorldMatrix;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = 0; i < 4; i++)
            {
                var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? root.xMin : root.xMax, (i & 2) == 0 ? root.yMin : root.yMax, 0), m);
                min = Vector3.Min(min, corner);
                max = Vector3.Max(max, corner);
            }
            return new Bounds((min + max) / 2, max - min);
        }
    }

    /// <summary>
    /// A world-space canvas hands the backend its UI as one draw list on its plane, sorted with the transparent
    /// draws by its centre. A screen canvas draws nothing here: the window draws it over the 3D view. Frame thread,
    /// while a window draws the frame, once per camera.
    /// </summary>
    protected internal override void CollectDraws(DrawContext context)
    {
        if (renderMode != RenderMode.WorldSpace)
        {
            return;
        }
        var ui = UiSystem.For(sceneObject.mEngine);
        if (!ui.BuildWorldDrawList(this, mWorldList) || mWorldList.Items.Count == 0)
        {
            return;
        }
        context.DrawUi(mWorldList, UiSystem.WorldDrawMatrix(this), bounds.center);
    }
}
