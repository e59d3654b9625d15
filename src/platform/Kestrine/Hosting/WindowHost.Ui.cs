using System.Numerics;
using Kestrine.UI;
using Rl = Raylib_cs;

namespace Kestrine;

public sealed partial class WindowHost
{
    const int RL_QUADS = 0x0007;
    const float RADIAL_STEP_DEGREES = 3f;

    readonly Dictionary<string, Rl.Font> mFonts = new();
    readonly List<Rl.Font> mLoadedFonts = new();
    readonly List<Rect> mClips = new();
    readonly List<Vector2> mOutline = new();
    readonly List<Vector2> mClipped = new();
    readonly List<float> mAngles = new();

    readonly GpuKeptUi mKeptUi = new();
    readonly UiDrawItem mBackdrop = new();
    int mUiCover = -1;

    /// <summary>
    /// The colour the 3D view would show when it shows nothing else: one camera that clears to a colour and no
    /// renderer to draw (no mesh, particles, line or world-space canvas). Null otherwise.
    /// </summary>
    static Color? PlainBackground(Engine engine)
    {
        Camera? only = null;
        foreach (var c in engine.mCameras)
        {
            if (c.mDestroyed || !c.isActiveAndEnabled)
            {
                continue;
            }
            if (only is not null)
            {
                return null;
            }
            only = c;
        }
        if (only is null || only.clearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
        {
            return null;
        }
        foreach (var r in engine.mRenderers)
        {
            // Screen canvases are renderers that the 3D view passes over: only world-space ones draw there.
            if (r.visible && !r.mDestroyed && r.isActiveAndEnabled && r is not Canvas { renderMode: not RenderMode.WorldSpace })
            {
                return null;
            }
        }
        var background = only.backgroundColor;
        background.a = 1f;
        return background;
    }

    /// <summary>Draws a UI draw list in order (screen pixels, top-left origin) into the frame being drawn. Frame thread, while drawing.</summary>
    internal void DrawUiList(UiDrawList list) => DrawUiList(list, onPlane: false);

    /// <summary>The kept image of the screen UI; for tests.</summary>
    internal GpuKeptUi KeptUi => mKeptUi;

    /// <summary>
    /// Makes the frame's screen UI list and finds the opaque quad that covers the window, if any, before the frame
    /// is cleared: such a frame needs no clear and no 3D view. True when the UI covers the window. Frame thread.
    /// </summary>
    bool BuildScreenUi(Engine engine)
    {
        mUiCover = -1;
        try
        {
            UiSystem.BuildDrawList(engine, mUiList);
            mUiCover = LastCover(mUiList, mWidth, mHeight);
            if (mUiCover < 0 && PlainBackground(engine) is { } background)
            {
                // The 3D view would be its camera's clear alone: a backdrop of that colour under the UI stands
                // for it, so that such a screen is kept as one that covers the window is.
                mBackdrop.Reset();
                mBackdrop.Area = new Rect(0, 0, mWidth, mHeight);
                mBackdrop.Color = background;
                mUiList.Items.Insert(0, mBackdrop);
                mUiCover = 0;
            }
        }
        catch (Exception e)
        {
            mUiList.Clear();
            ReportOnce(e, "Drawing the UI");
        }
        return mUiCover >= 0;
    }

    /// <summary>
    /// Draws the frame's screen UI list. Where it covers the window the last frame's image is kept (see
    /// <see cref="GpuKeptUi"/>): put back when nothing changed, patched where a little did. Frame thread, while drawing.
    /// </summary>
    unsafe void DrawScreenUi()
    {
        var samples = 0;
        if (mUiCover >= 0)
        {
            GpuGl.glGetIntegerv(GpuGl.GL_SAMPLE_BUFFERS, &samples);
        }
        if (mUiCover < 0 || samples != 0)
        {
            // Multisampled targets are not copied: their copy would be resolved, and the next frame's edges with it.
            mKeptUi.Forget();
            DrawUiList(mUiList);
            return;
        }
        Rl.Rlgl.DrawRenderBatchActive();
        var bound = 0;
        GpuGl.glGetIntegerv(GpuGl.GL_DRAW_FRAMEBUFFER_BINDING, &bound);
        var target = (uint)bound;
        switch (mKeptUi.Compare(mUiList, mUiCover, mWidth, mHeight, out var changed))
        {
            case GpuKeptUi.Plan.Restore:
                mKeptUi.Restore(target);
                break;
            case GpuKeptUi.Plan.Patch:
                mKeptUi.Restore(target);
                DrawUiList(mUiList, onPlane: false, changed);
                mKeptUi.Store(target, changed);
                break;
            case GpuKeptUi.Plan.DrawAndStore:
                DrawUiList(mUiList);
                mKeptUi.Store(target, new Rect(0, 0, mWidth, mHeight));
                break;
            default:
                DrawUiList(mUiList);
                break;
        }
    }

    /// <summary>
    /// Draws a UI draw list in order under the current matrices. <paramref name="onPlane"/> is for a list placed in
    /// the 3D view (a world-space canvas): its clip rectangles lie on the canvas plane, not on the screen, so they
    /// clip there, in the list's own coordinates, at whatever angle the camera sees the plane.
    /// </summary>
    /// <remarks>
    /// With <paramref name="only"/> (window pixels from the top-left) the list is drawn inside that area alone, over
    /// what the target holds elsewhere: items that cannot reach the area are passed over.
    /// </remarks>
    internal void DrawUiList(UiDrawList list, bool onPlane, Rect? only = null)
    {
        var items = list.Items;
        var start = 0;
        mClipOnPlane = onPlane;
        if (only is { } area)
        {
            PushClip(area);
        }
        if (!onPlane && LastCover(list, mWidth, mHeight) is var cover and >= 0)
        {
            // Everything before the last opaque quad over the whole window is hidden by it, and the quad itself
            // is a clear (inside the clip, if any), which costs far less than filling the window through the blending pipeline.
            Rl.Rlgl.DrawRenderBatchActive();
            var c = items[cover].Color;
            Rl.Rlgl.ClearColor(c.R8, c.G8, c.B8, 255);
            GpuGl.ClearColorAndDepth();
            start = cover + 1;
        }
        for (var i = start; i < items.Count; i++)
        {
            var item = items[i];
            // What lies wholly outside the clip (a scroll view's rows beyond its viewport, the area of a patch) or
            // the window is passed over: its triangles would only be set up to be thrown away.
            if (item.Kind is UiDrawKind.Quad or UiDrawKind.Glyphs && !onPlane && !Meets(item, mClips.Count > 0 ? mClips[^1] : new Rect(0, 0, mWidth, mHeight)))
            {
                continue;
            }
            switch (item.Kind)
            {
                case UiDrawKind.Quad:
                    DrawQuad(item);
                    break;
                case UiDrawKind.Glyphs:
                    DrawGlyphs(item);
                    break;
                case UiDrawKind.PushClip:
                    PushClip(item.Area);
                    break;
                case UiDrawKind.PopClip:
                    PopClip();
                    break;
            }
        }
        if (mClips.Count > 0)
        {
            mClips.Clear();
            EndClip();
        }
    }

    /// <summary>Whether an item can touch any pixel of the area: its turned area, with room for glyphs' ink past their cells.</summary>
    static bool Meets(UiDrawItem item, Rect area)
    {
        var b = GpuKeptUi.Bounds(item.Area, item.Rotation, item.Pivot, item.Kind == UiDrawKind.Glyphs ? item.FontSize : 1f);
        return b.xMin < area.xMax && b.xMax > area.xMin && b.yMin < area.yMax && b.yMax > area.yMin;
    }

    /// <summary>
    /// The index of the last item that hides everything drawn before it: a plain opaque quad (no texture, turn,
    /// rounding or partial fill) over the whole window, outside any clip. -1 when there is none.
    /// </summary>
    internal static int LastCover(UiDrawList list, int width, int height)
    {
        var items = list.Items;
        var depth = 0;
        var last = -1;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Kind)
            {
                case UiDrawKind.PushClip:
                    depth++;
                    break;
                case UiDrawKind.PopClip:
                    depth = Math.Max(0, depth - 1);
                    break;
                case UiDrawKind.Quad when depth == 0 && item.Texture is null && item.Color.A8 == 255 && item.Rotation == 0
                    && item.CornerRadius <= 0 && item.FillAmount >= 1 && item.Area.xMin <= 0 && item.Area.yMin <= 0
                    && item.Area.xMax >= width && item.Area.yMax >= height:
                    last = i;
                    break;
            }
        }
        return last;
    }

    void PushClip(Rect area)
    {
        if (mClips.Count > 0)
        {
            var top = mClips[^1];
            var x0 = Math.Max(top.xMin, area.xMin);
            var y0 = Math.Max(top.yMin, area.yMin);
            var x1 = Math.Min(top.xMax, area.xMax);
            var y1 = Math.Min(top.yMax, area.yMax);
            area = new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        mClips.Add(area);
        ApplyClip(area);
    }

    void PopClip()
    {
        if (mClips.Count == 0)
        {
            return;
        }
        mClips.RemoveAt(mClips.Count - 1);
        if (mClips.Count > 0)
        {
            ApplyClip(mClips[^1]);
        }
        else
        {
            EndClip();
        }
    }

    void ApplyClip(Rect r)
    {
        if (mClipOnPlane)
        {
            ApplyPlaneClip(r);
            return;
        }
        var x0 = (int)MathF.Floor(r.xMin);
        var y0 = (int)MathF.Floor(r.yMin);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        Rl.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    void EndClip()
    {
        if (mClipOnPlane)
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Raylib.EndShaderMode();
        }
        else
        {
            Rl.Raylib.EndScissorMode();
        }
    }

    // The batch's own shader, which also hands the fragment stage the vertex's place in the list's coordinates
    // (before the matrices take it onto the plane) and drops what falls outside the clip rectangle.
    const string PLANE_CLIP_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragListPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragListPosition = vertexPosition.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string PLANE_CLIP_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragListPosition;
        uniform sampler2D texture0;
        uniform vec4 clipArea;
        out vec4 finalColor;
        void main()
        {
            if (fragListPosition.x < clipArea.x || fragListPosition.y < clipArea.y || fragListPosition.x > clipArea.z || fragListPosition.y > clipArea.w)
            {
                discard;
            }
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    bool mClipOnPlane;
    Rl.Shader mPlaneClip;
    int mPlaneClipArea = -1;

    /// <summary>Clips what the batch draws next to a rectangle of the list's coordinates, on the plane the list is placed on.</summary>
    void ApplyPlaneClip(Rect r)
    {
        if (mPlaneClip.Id == 0)
        {
            mPlaneClip = Rl.Raylib.LoadShaderFromMemory(PLANE_CLIP_VERTEX, PLANE_CLIP_FRAGMENT);
            mPlaneClipArea = Rl.Raylib.GetShaderLocation(mPlaneClip, "clipArea");
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Raylib.BeginShaderMode(mPlaneClip);
        Rl.Raylib.SetShaderValue(mPlaneClip, mPlaneClipArea, new Vector4(r.xMin, r.yMin, r.xMax, r.yMax), Rl.ShaderUniformDataType.Vec4);
    }

    void UnloadPlaneClip()
    {
        if (mPlaneClip.Id != 0)
        {
            Rl.Raylib.UnloadShader(mPlaneClip);
            mPlaneClip = default;
        }
    }

    void DrawQuad(UiDrawItem item)
    {
        var a = item.Area;
        var fill = Math.Clamp(item.FillAmount, 0f, 1f);
        if (a.width <= 0 || a.height <= 0 || fill <= 0 || item.Color.a <= 0)
        {
            return;
        }
        var color = ToRl(item.Color);
        var radius = Math.Clamp(item.CornerRadius, 0f, Math.Min(a.width, a.height) / 2);
        var plain = item.Texture is null && item.Rotation == 0 && fill >= 1;
        if (plain)
        {
            var rect = new Rl.Rectangle(a.x, a.y, a.width, a.height);
            if (radius > 0)
            {
                Rl.Raylib.DrawRectangleRounded(rect, 2 * radius / Math.Min(a.width, a.height), 0, color);
            }
            else
            {
                Rl.Raylib.DrawRectangleRec(rect, color);
            }
            return;
        }

        BuildOutline(a, radius, mOutline);
        var texture = item.Texture is null ? mResources.WhiteTexture : mResources.GetTexture(item.Texture);
        // Triangles go in as quads with the last corner repeated: the batch starts every new texture in quad
        // mode and resets the texture when the primitive kind changes, so textured triangles would get lost.
        Rl.Rlgl.SetTexture(texture);
        Rl.Rlgl.Begin(RL_QUADS);
        Rl.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (fill < 1 && item.FillMethod == FillMethod.Radial360)
        {
            EmitRadial(item, mOutline, fill);
        }
        else
        {
            var polygon = mOutline;
            if (fill < 1)
            {
                // Horizontal fills from the left, vertical from the bottom.
                var (normal, limit) = item.FillMethod == FillMethod.Vertical
                    ? (new Vector2(0, -1), -(a.yMax - a.height * fill))
                    : (new Vector2(1, 0), a.x + a.width * fill);
                ClipConvex(mOutline, normal, limit, mClipped);
                polygon = mClipped;
            }
            for (var i = 1; i + 1 < polygon.Count; i++)
            {
                EmitTriangle(item, polygon[0], polygon[i], polygon[i + 1]);
            }
        }
        Rl.Rlgl.End();
        Rl.Rlgl.SetTexture(0);
    }

    static void EmitTriangle(UiDrawItem item, Vector2 a, Vector2 b, Vector2 c)
    {
        Emit(item, a);
        Emit(item, b);
        Emit(item, c);
        Emit(item, c);
    }

    /// <summary>Emits one vertex: texture coordinate from its place in the rectangle (v up, as textures store rows), position turned about the pivot.</summary>
    static void Emit(UiDrawItem item, Vector2 p)
    {
        var a = item.Area;
        var u = item.Uv.x + (p.X - a.x) / a.width * item.Uv.width;
        var v = item.Uv.y + (1f - (p.Y - a.y) / a.height) * item.Uv.height;
        Rl.Rlgl.TexCoord2f(u, v);
        if (item.Rotation != 0)
        {
            // Clockwise on screen: with y down the usual rotation turns that way.
            var rad = item.Rotation * MathF.PI / 180f;
            var (s, c) = MathF.SinCos(rad);
            var d = p - item.Pivot;
            p = item.Pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        Rl.Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The outline of a (rounded) rectangle, clockwise on screen, starting at the top-left corner.</summary>
    static void BuildOutline(Rect a, float radius, List<Vector2> points)
    {
        points.Clear();
        if (radius <= 0.5f)
        {
            points.Add(new Vector2(a.xMin, a.yMin));
            points.Add(new Vector2(a.xMax, a.yMin));
            points.Add(new Vector2(a.xMax, a.yMax));
            points.Add(new Vector2(a.xMin, a.yMax));
            return;
        }
        var segments = Math.Clamp((int)MathF.Ceiling(radius / 2f), 3, 16);
        Span<(Vector2 centre, float start)> corners =
        [
            (new Vector2(a.xMin + radius, a.yMin + radius), 180f),
            (new Vector2(a.xMax - radius, a.yMin + radius), 270f),
            (new Vector2(a.xMax - radius, a.yMax - radius), 0f),
            (new Vector2(a.xMin + radius, a.yMax - radius), 90f),
        ];
        foreach (var (centre, start) in corners)
        {
            for (var i = 0; i <= segments; i++)
            {
                var angle = (start + 90f * i / segments) * MathF.PI / 180f;
                points.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
            }
        }
    }

    /// <summary>Keeps the part of a convex polygon where dot(p, normal) ≤ limit.</summary>
    static void ClipConvex(List<Vector2> polygon, Vector2 normal, float limit, List<Vector2> result)
    {
        result.Clear();
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            var dp = Vector2.Dot(p, normal) - limit;
            var dq = Vector2.Dot(q, normal) - limit;
            if (dp <= 0)
            {
                result.Add(p);
            }
            if (dp < 0 && dq > 0 || dp > 0 && dq < 0)
            {
                result.Add(p + (q - p) * (dp / (dp - dq)));
            }
        }
    }

    /// <summary>A radial fill: a fan from the centre, starting at the top and going clockwise.</summary>
    void EmitRadial(UiDrawItem item, List<Vector2> outline, float fill)
    {
        var centre = item.Area.center;
        var end = 360f * fill;
        var angles = mAngles;
        angles.Clear();
        for (var d = 0f; d < end; d += RADIAL_STEP_DEGREES)
        {
            angles.Add(d);
        }
        // The outline's own corners, so that straight edges stay straight.
        foreach (var p in outline)
        {
            var d = AngleFromTop(p - centre);
            if (d > 0 && d < end)
            {
                angles.Add(d);
            }
        }
        angles.Add(end);
        angles.Sort();
        Vector2? previous = null;
        foreach (var d in angles)
        {
            var point = Boundary(outline, centre, DirectionFromTop(d));
            if (previous is { } prev)
            {
                EmitTriangle(item, centre, prev, point);
            }
            previous = point;
        }
    }

    static Vector2 DirectionFromTop(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(s, -c);
    }

    static float AngleFromTop(Vector2 d)
    {
        var deg = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>Where a ray from a point inside a convex polygon leaves it.</summary>
    static Vector2 Boundary(List<Vector2> polygon, Vector2 origin, Vector2 direction)
    {
        var best = float.MaxValue;
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var e = polygon[(i + 1) % polygon.Count] - p;
            var denom = direction.X * e.Y - direction.Y * e.X;
            if (MathF.Abs(denom) < 1e-9f)
            {
                continue;
            }
            var w = p - origin;
            var t = (w.X * e.Y - w.Y * e.X) / denom;
            var s = (w.X * direction.Y - w.Y * direction.X) / denom;
            if (t >= 0 && s >= -1e-4f && s <= 1 + 1e-4f && t < best)
            {
                best = t;
            }
        }
        return best == float.MaxValue ? origin : origin + direction * best;
    }

    void DrawGlyphs(UiDrawItem item)
    {
        if (item.Glyphs is not { Length: > 0 } glyphs || item.FontSize <= 0 || item.Color.a <= 0)
        {
            return;
        }
        var font = FontFor(item.FontStyle);
        var color = ToRl(item.Color);
        var rotated = item.Rotation != 0;
        if (rotated)
        {
            Rl.Rlgl.PushMatrix();
            Rl.Rlgl.Translatef(item.Pivot.X, item.Pivot.Y, 0);
            Rl.Rlgl.Rotatef(item.Rotation, 0, 0, 1);
            Rl.Rlgl.Translatef(-item.Pivot.X, -item.Pivot.Y, 0);
        }
        foreach (var g in glyphs)
        {
            if (g.Codepoint > 32)
            {
                Rl.Raylib.DrawTextCodepoint(font, g.Codepoint, g.Position, item.FontSize, color);
            }
        }
        if (rotated)
        {
            Rl.Rlgl.PopMatrix();
        }
    }

    /// <summary>The font of a style, loaded once from the UI's font files at their base size with their codepoints.</summary>
    Rl.Font FontFor(FontStyle style)
    {
        var path = FontLibrary.GetFontPath(style);
        if (mFonts.TryGetValue(path, out var font))
        {
            return font;
        }
        font = TakeFontRaster(path);
        if (font.Texture.Id == 0 && File.Exists(path))
        {
            var codepoints = FontLibrary.Codepoints;
            font = Rl.Raylib.LoadFontEx(path, FontLibrary.BASE_SIZE, codepoints, codepoints.Length);
        }
        if (font.Texture.Id != 0 && font.GlyphCount > 0)
        {
            Rl.Raylib.SetTextureFilter(font.Texture, Rl.TextureFilter.Bilinear);
            mLoadedFonts.Add(font);
        }
        else
        {
            Log.Error($"Font '{path}' could not be loaded; text in style {style} uses the built-in font.");
            font = Rl.Raylib.GetFontDefault();
        }
        mFonts[path] = font;
        return font;
    }

    void UnloadFonts()
    {
        foreach (var f in mLoadedFonts)
        {
            Rl.Raylib.UnloadFont(f);
        }
        mLoadedFonts.Clear();
        mFonts.Clear();
        DropFontRasters();
    }

    /// <summary>Draws what the immediate-mode GUI pass asked for: sliders and labels. Frame thread.</summary>
    public void DrawGui(Engine engine, IReadOnlyList<GuiCommand> commands)
    {
        // By index: an enumerator of the read-only list would be a new object in every frame.
        for (var i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case GuiSliderCommand s:
                    DrawSlider(s);
                    break;
                case GuiLabelCommand l:
                    DrawLabel(l);
                    break;
            }
        }
    }

    static void DrawSlider(GuiSliderCommand s)
    {
        var a = s.Area;
        if (a.width <= 0 || a.height <= 0)
        {
            return;
        }
        var trackHeight = Math.Max(4f, a.height * 0.25f);
        var track = new Rl.Rectangle(a.x, a.y + (a.height - trackHeight) / 2, a.width, trackHeight);
        Rl.Raylib.DrawRectangleRounded(track, 1f, 0, new Rl.Color(40, 44, 52, 220));
        var t = s.Max != s.Min ? Math.Clamp((s.Value - s.Min) / (s.Max - s.Min), 0f, 1f) : 0f;
        var thumbWidth = Math.Min(Gui.SLIDER_THUMB_WIDTH, a.width);
        var thumb = new Rl.Rectangle(a.x + t * (a.width - thumbWidth), a.y, thumbWidth, a.height);
        // A dark rim keeps the light thumb visible on light backgrounds too.
        Rl.Raylib.DrawRectangleRounded(thumb, 0.5f, 0, new Rl.Color(40, 44, 52, 230));
        var inner = new Rl.Rectangle(thumb.X + 2, thumb.Y + 2, Math.Max(0, thumb.Width - 4), Math.Max(0, thumb.Height - 4));
        Rl.Raylib.DrawRectangleRounded(inner, 0.5f, 0, s.Active ? new Rl.Color(140, 190, 255, 255) : new Rl.Color(236, 238, 242, 255));
    }

    void DrawLabel(GuiLabelCommand l)
    {
        if (string.IsNullOrEmpty(l.Text))
        {
            return;
        }
        var font = FontFor(FontStyle.Normal);
        var size = Math.Clamp(l.Area.height * 0.8f, 10f, 22f);
        var position = new Vector2(l.Area.x, l.Area.y + Math.Max(0, (l.Area.height - size) / 2));
        Rl.Raylib.DrawTextEx(font, l.Text, position + Vector2.One, size, 0, new Rl.Color(0, 0, 0, 160));
        Rl.Raylib.DrawTextEx(font, l.Text, position, size, 0, Rl.Color.White);
    }
}
