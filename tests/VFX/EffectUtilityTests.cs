/*
 * Checks the matrix, camera and material helpers of the effects, and the component that sets a
 * camera's depth mode. Tests that create scene objects, renderers or cameras first make a
 * HeadlessPlayer and keep it until they end, while those that only compute on matrices run without
 * one. Expected values come from a second route where possible, such as trigonometry for a field
 * of view or the transforms' own point mapping for a matrix between two spaces. WithColor supplies
 * materials with or without a colour, so the guarded writes can be seen to skip what is absent.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Harness;
using VFX;

namespace Quenlith.Tests.VFX;

public sealed class EffectUtilityTests
{
    /// <summary>
    /// The tolerance bounds the length of the difference vector, not the single components, so
    /// rounding in matrix products does not fail a test.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void FieldsOfView_ComeFromTheProjection_AndAMissingCameraGivesZero()
    {
        using var player = new HeadlessPlayer();
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        camera.fieldOfView = 60;
        // The angle set on the camera has to survive the way through the projection matrix: 60°
        // comes back as 60 in degrees and as π/3 in radians.
        Assert.Equal(60f, MatrixUtil.GetVerticalFovDegrees(camera.projectionMatrix), 3);
        Assert.Equal(MathF.PI / 3, CameraUtil.GetVerticalFovRadians(camera), 4);
        // Horizontal from the screen's aspect: 2 atan(aspect tan 30°).
        var expected = 2 * MathF.Atan(camera.aspect * MathF.Tan(MathF.PI / 6));
        Assert.Equal(expected, CameraUtil.GetHorizontalFovRadians(camera), 4);
        // 57.29578 is 180/π. An error in radians grows by that factor in degrees, and this
        // comparison keeps two decimals instead of four.
        Assert.Equal(expected * 57.29578f, MatrixUtil.GetHorizontalFovDegrees(camera.projectionMatrix), 2);
        Assert.Equal(0f, CameraUtil.GetVerticalFovRadians(null));
        // The variable still holds a reference after the destruction, so the next question shows
        // that a destroyed camera counts as missing, just as null does.
        EngineObject.Destroy(camera);
        player.Engine.RunFrames(1);
        Assert.Equal(0f, CameraUtil.GetHorizontalFovRadians(camera));
        // A zero element is a field of view of π.
        Assert.Equal(MathF.PI, MatrixUtil.GetVerticalFovRadians(new Matrix4x4()), 5);
    }

    [Fact]
    public void MatrixFromArray_ReadsColumnOrder_AndRefusesAShortArray()
    {
        // Each entry equals its own index, so the element at row r, column c must read r + 4c: row
        // 0, column 3 gives 12. The seventeenth entry shows that a longer array is accepted and
        // its surplus ignored.
        var m = MatrixUtil.MatrixFromArray(Enumerable.Range(0, 17).Select(i => (float)i).ToArray());
        Assert.Equal(0f, MatrixUtil.Element(m, 0, 0));
        Assert.Equal(1f, MatrixUtil.Element(m, 1, 0));
        Assert.Equal(4f, MatrixUtil.Element(m, 0, 1));
        Assert.Equal(12f, MatrixUtil.Element(m, 0, 3));
        Assert.Equal(15f, MatrixUtil.Element(m, 3, 3));
        // The position is the fourth column without its last element, which is entries 12 to 14 of
        // the array.
        Assert.Equal(new Vector3(12, 13, 14), MatrixUtil.GetPosition(m));
        // The engine maps points with it as expected: the translation moves the origin.
        var t = MatrixUtil.MatrixFromArray([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 5, 6, 7, 1]);
        Assert.Equal(new Vector3(5, 6, 7), Vector3.Transform(Vector3.Zero, t));
        Assert.Throws<IndexOutOfRangeException>(() => MatrixUtil.MatrixFromArray(new float[15]));
    }

    [Theory]
    [InlineData(0f, 2f, 3f, 4f, 2f, 3f, 4f)]
    // A turn of 90° about z after an uneven scale still reads the scale of each local axis.
    [InlineData(90f, 2f, 1f, 1f, 2f, 1f, 1f)]
    [InlineData(45f, 1f, 3f, 0.5f, 1f, 3f, 0.5f)]
    public void GetScale_ReadsTheScaleOfEachLocalAxis(float zDegrees, float sx, float sy, float sz, float ex, float ey, float ez)
    {
        // System.Numerics multiplies row vectors, so this scales first, then turns, then moves.
        // The scale of a local axis is then the length of its matrix row: with 45° and a y scale
        // of 3 the second row is about (-2.12, 2.12, 0), of length 3. The translation must not
        // leak into the result.
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(MathK.Euler(0, 0, zDegrees)) * Matrix4x4.CreateTranslation(1, 2, 3);
        AssertNear(new Vector3(ex, ey, ez), MatrixUtil.GetScale(m));
    }

    [Fact]
    public void GetRotationAndFromTo_TakeTransformsApart()
    {
        using var player = new HeadlessPlayer();
        var a = new SceneObject("A").transform;
        a.position = new Vector3(1, 2, 3);
        a.rotation = MathK.Euler(10, 40, 0);
        a.localScale = new Vector3(2, 2, 2);
        var b = new SceneObject("B").transform;
        b.position = new Vector3(-1, 0, 5);
        b.rotation = MathK.Euler(0, -30, 20);

        // The matrix also carries a scale of 2, which has to be taken out before the rotation is
        // read. The angle between the two is compared because q and -q are the same rotation.
        Assert.True(MathK.Angle(a.rotation, MatrixUtil.GetRotation(a.localToWorldMatrix)) < 0.01f);
        // Null stands for world space: two nulls give the identity, and a null destination leaves
        // just the source's local-to-world matrix.
        Assert.Equal(Matrix4x4.Identity, MatrixUtil.GetFromToMatrix(null, null));
        Assert.Equal(a.localToWorldMatrix, MatrixUtil.GetFromToMatrix(a, null));
        var self = MatrixUtil.GetFromToMatrix(a, a);
        AssertNear(new Vector3(0.3f, -2, 7), Vector3.Transform(new Vector3(0.3f, -2, 7), self));
        // A point of A's space lands where B's space sees it.
        var p = new Vector3(0.5f, 0.25f, -1);
        AssertNear(b.InverseTransformPoint(a.TransformPoint(p)), Vector3.Transform(p, MatrixUtil.GetFromToMatrix(a, b)));
    }

    /// <summary>
    /// With null, "_Color" is left unset and HasProperty answers false for it, while "_Glow" is set
    /// on both kinds.
    /// </summary>
    static Material WithColor(Color? color)
    {
        var m = new Material(new Shader("Effect", null, null));
        if (color is { } c)
        {
            m.SetColor("_Color", c);
        }
        m.SetFloat("_Glow", 0);
        return m;
    }

    [Fact]
    public void ApplyMaterial_FillsEverySlot_OnTheObjectAndBelowWhenAsked()
    {
        using var player = new HeadlessPlayer();
        var root = new SceneObject("Root");
        var own = root.AddComponent<MeshRenderer>();
        // Three different materials, so that replacing only the first slot would be noticed.
        own.sharedMaterials = [WithColor(null), WithColor(null), WithColor(null)];
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        var below = child.AddComponent<MeshRenderer>();
        var effect = WithColor(Color.red);

        MaterialUtil.ApplyMaterial(root, effect, applyToChildren: false);
        Assert.All(own.sharedMaterials, m => Assert.Same(effect, m));
        Assert.Null(below.sharedMaterial);

        MaterialUtil.ApplyMaterial(root, effect, applyToChildren: true);
        Assert.Same(effect, below.sharedMaterial);
        // A renderer that had no material yet ends up with exactly one slot.
        Assert.Single(below.sharedMaterials);
        // Missing pieces make the call do nothing.
        MaterialUtil.ApplyMaterial((SceneObject?)null, effect, true);
        MaterialUtil.ApplyMaterial(root, null, true);
        // The null material must not have cleared the slots.
        Assert.Same(effect, own.sharedMaterial);
    }

    [Fact]
    public void ApplyAlpha_ReplacesOnlyTheAlphaOfMaterialsThatHaveAColour()
    {
        using var player = new HeadlessPlayer();
        var r = new SceneObject("R").AddComponent<MeshRenderer>();
        var coloured = WithColor(new Color(1, 0.5f, 0, 1));
        var plain = WithColor(null);
        // The null slot must be stepped over without an exception, and the material without a
        // colour must not gain one.
        r.sharedMaterials = [coloured, plain, null];
        MaterialUtil.ApplyAlpha(r.sceneObject, 0.25f, applyToChildren: false);
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), coloured.GetColor("_Color"));
        Assert.False(plain.HasProperty("_Color"));
        // This overload takes the renderer itself. The alpha is stored as given, not clamped to 1.
        MaterialUtil.ApplyAlpha(r, 1.5f);
        Assert.Equal(1.5f, coloured.GetColor("_Color").a);
    }

    [Fact]
    public void GuardedSetters_SetOnlyWhatTheShaderHas()
    {
        using var player = new HeadlessPlayer();
        var m = WithColor(Color.white);
        MaterialUtil.TrySetFloatProperty(m, "_Glow", 0.7f);
        MaterialUtil.TrySetFloatProperty(m, "_Missing", 1f);
        MaterialUtil.TrySetVector4Property(m, "_Missing", Vector4.One);
        MaterialUtil.TrySetColorProperty(m, "_Color", Color.green);
        MaterialUtil.TrySetColorProperty(null, "_Color", Color.green);
        Assert.Equal(0.7f, m.GetFloat("_Glow"));
        // The guarded setters must not create a property, whereas the plain setters in WithColor
        // do add the names they are given.
        Assert.False(m.HasProperty("_Missing"));
        Assert.Equal(Color.green, m.GetColor("_Color"));
    }

    [Theory]
    [InlineData(DepthTextureMode.Depth)]
    [InlineData(DepthTextureMode.Depth | DepthTextureMode.DepthNormals)]
    public void CameraDepthMode_SetsItsCamerasMode_AndDoesNothingWithoutOne(DepthTextureMode mode)
    {
        using var player = new HeadlessPlayer();
        var obj = new SceneObject("Cam");
        // Kept inactive until depthMode is set, so the component first runs with the mode under
        // test and not with its default.
        obj.SetActive(false);
        var camera = obj.AddComponent<Camera>();
        obj.AddComponent<CameraDepthMode>().depthMode = mode;
        obj.SetActive(true);
        Assert.Equal(mode, camera.depthTextureMode);
        // Added to an active object without a camera: this must not throw, and the mode stays at
        // its default.
        var lone = new SceneObject("NoCamera").AddComponent<CameraDepthMode>();
        Assert.Equal(DepthTextureMode.Depth, lone.depthMode);
    }
}
