/*
 * Checks which properties a shader declares, what a material reads when nothing is set, and how
 * its settings turn into a MaterialDrawState. Most tests build a material through Of, change it by
 * property, keyword or queue, and compare DrawState with the expected blend factors and depth
 * writing. SetTransparent and SetOpaque are opposite recipes that touch the same settings, so
 * applying one fully undoes the other. The last test takes its material and camera from scene data
 * through a DataTestBed instead.
 */
using System.Numerics;
using Kestrine;
using Quenlith.Tests.Platform.Kestrine.Data;

namespace Quenlith.Tests.Platform.Kestrine.Rendering;

/// <summary>Shader declarations, material defaults and the draw state materials switch, headless.</summary>
public sealed class MaterialTests
{
    /// <summary>
    /// Passing null for both sources leaves only the name to decide what the shader declares.
    /// </summary>
    static Material Of(string shader) => new(new Shader(shader, null, null));

    /// <summary>What a fading material sets to become see-through.</summary>
    static void SetTransparent(Material m)
    {
        m.SetInt("_SrcBlend", 5);
        m.SetInt("_DstBlend", 10);
        m.SetInt("_ZWrite", 0);
        m.DisableKeyword("_ALPHATEST_ON");
        m.EnableKeyword("_ALPHABLEND_ON");
        m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        m.renderQueue = 3000;
    }

    /// <summary>What a fading material sets to become solid again.</summary>
    static void SetOpaque(Material m)
    {
        m.SetInt("_SrcBlend", 1);
        m.SetInt("_DstBlend", 0);
        m.SetInt("_ZWrite", 1);
        m.DisableKeyword("_ALPHATEST_ON");
        m.DisableKeyword("_ALPHABLEND_ON");
        m.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        m.renderQueue = -1;
    }

    [Theory]
    [InlineData("Standard", "_Color", true)]
    [InlineData("Standard", "_MainTex", true)]
    [InlineData("Standard", "_Glossiness", true)]
    [InlineData("Standard", "_SrcBlend", true)]
    [InlineData("Standard", "_Tint", false)]
    [InlineData("Unlit", "_MainTex", true)]
    [InlineData("Unlit", "_Glossiness", false)]
    [InlineData("Unlit/Color", "_Color", true)]
    [InlineData("Unlit/Color", "_MainTex", false)]
    [InlineData("Unlit/Color", "_ZWrite", true)]
    [InlineData("SomethingElse", "_Color", false)]      // no sources and not built in: drawn as Standard, declares nothing
    [InlineData("SomethingElse", "_SrcBlend", true)]
    public void BuiltInShaders_DeclareTheirProperties(string shader, string property, bool declared)
    {
        var material = Of(shader);
        // Asked of both shader and material, since a material also reports properties set on
        // itself; here nothing has been set, so the two must agree.
        Assert.Equal(declared, material.shader!.HasProperty(property));
        Assert.Equal(declared, material.HasProperty(property));
    }

    /// <summary>
    /// Input for the declaration test, with one trap per line: two names in one statement, a
    /// precision qualifier, an array, both comment styles, and names that the engine supplies
    /// itself.
    /// </summary>
    const string CUSTOM_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _Mask;
        uniform vec4 _Mask_ST;
        uniform vec4 _GlowColor, _Sweep;   // two at once
        uniform float _Progress;
        uniform highp int _Steps;
        uniform vec4 _Corners[4];
        // uniform float _Commented;
        /* uniform float _AlsoCommented; */
        uniform float _Time;
        uniform vec4 _AmbientLight;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Progress); }
        """;

    [Fact]
    public void CustomShader_DeclaresItsUniformsLessTheEnginesOwn()
    {
        var shader = new Shader("Sweep", null, CUSTOM_FRAGMENT);

        var declared = shader.properties.Select(p => (p.name, p.type)).ToList();

        // The order counts: uniforms as they stand in the source, then the three draw state
        // properties that the source never mentions. _Mask_ST, _Time and _AmbientLight are left
        // out. _GlowColor and _Sweep are both vec4, yet one is listed as a Color and the other as
        // a Vector, and the array appears once under its bare name.
        Assert.Equal(
            [
                ("_Mask", ShaderPropertyType.Texture), ("_GlowColor", ShaderPropertyType.Color), ("_Sweep", ShaderPropertyType.Vector),
                ("_Progress", ShaderPropertyType.Float), ("_Steps", ShaderPropertyType.Int), ("_Corners", ShaderPropertyType.Vector),
                ("_SrcBlend", ShaderPropertyType.Float), ("_DstBlend", ShaderPropertyType.Float), ("_ZWrite", ShaderPropertyType.Float),
            ],
            declared);
        var material = new Material(shader);
        Assert.True(material.HasProperty("_Progress"));
        Assert.False(material.HasProperty("_Commented"));
        Assert.False(material.HasProperty("_Time"));
        // Setting a value is enough for HasProperty on the material, even though the shader does
        // not declare the name.
        material.SetFloat("_Extra", 2);
        Assert.True(material.HasProperty("_Extra"));
    }

    [Fact]
    public void UnsetProperties_ReadAsTheShadersDefaults()
    {
        var material = Of("Standard");

        Assert.Equal(0.5f, material.GetFloat("_Glossiness"));
        Assert.Equal(1, material.GetInt("_ZWrite"));
        Assert.Equal(1, material.GetInt("_SrcBlend"));
        Assert.Equal(0, material.GetInt("_DstBlend"));
        Assert.Equal(Color.white, material.GetColor("_Color"));
        Assert.Equal(new Color(0, 0, 0, 1), material.GetColor("_EmissionColor"));
        // A name that is neither declared nor set reads as zero instead of throwing.
        Assert.Equal(0f, material.GetFloat("_Nothing"));
        material.SetFloat("_Glossiness", 0.1f);
        Assert.Equal(0.1f, material.GetFloat("_Glossiness"));
    }

    [Fact]
    public void RenderQueueMinusOne_IsTheShadersOwnQueue()
    {
        var material = Of("Standard");
        material.renderQueue = 3000;
        Assert.Equal(3000, material.renderQueue);
        // The getter does not return -1: it resolves to the shader's queue, so code that reads
        // renderQueue gets 2000 here.
        material.renderQueue = -1;
        Assert.Equal(2000, material.renderQueue);
    }

    [Fact]
    public void Fading_SwitchesTheDrawStateBothWays()
    {
        var material = Of("Standard");
        Assert.Equal(new MaterialDrawState(false, BlendMode.One, BlendMode.Zero, true), material.DrawState());

        SetTransparent(material);
        Assert.Equal(new MaterialDrawState(true, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false), material.DrawState());
        Assert.Equal(3000, material.renderQueue);

        // The same material goes back to solid, which shows that nothing from the transparent step
        // lingers in the draw state, the queue or the keyword.
        SetOpaque(material);
        Assert.Equal(new MaterialDrawState(false, BlendMode.One, BlendMode.Zero, true), material.DrawState());
        Assert.Equal(2000, material.renderQueue);
        Assert.False(material.IsKeywordEnabled("_ALPHABLEND_ON"));
    }

    [Theory]
    [InlineData(3000, null, null, null, null, true, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false)]   // transparent queue alone
    [InlineData(2000, "_ALPHABLEND_ON", null, null, null, true, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, false)]
    [InlineData(3000, "_ALPHAPREMULTIPLY_ON", null, null, null, true, BlendMode.One, BlendMode.OneMinusSrcAlpha, false)]
    [InlineData(3000, null, 1f, 1f, null, true, BlendMode.One, BlendMode.One, false)]   // additive, set by hand
    [InlineData(3000, null, null, null, 1f, true, BlendMode.SrcAlpha, BlendMode.OneMinusSrcAlpha, true)]   // a transparent draw that still writes depth
    [InlineData(2000, null, 1f, 0f, 0f, false, BlendMode.One, BlendMode.Zero, false)]
    public void DrawState_FollowsWhatTheMaterialSetsElseItsQueue(int queue, string? keyword, float? src, float? dst, float? zwrite,
        bool blend, BlendMode expectedSrc, BlendMode expectedDst, bool depthWrite)
    {
        var material = Of("Standard");
        material.renderQueue = queue;
        if (keyword is not null)
        {
            material.EnableKeyword(keyword);
        }
        // The pattern matches any non-null number, so an explicit 0 is still set on the material.
        if (src is { } s)
        {
            material.SetFloat("_SrcBlend", s);
        }
        if (dst is { } d)
        {
            material.SetFloat("_DstBlend", d);
        }
        if (zwrite is { } z)
        {
            material.SetFloat("_ZWrite", z);
        }
        Assert.Equal(new MaterialDrawState(blend, expectedSrc, expectedDst, depthWrite), material.DrawState());
    }

    [Fact]
    public void Copy_KeepsShaderDeclarationsAndStateButNotTheOriginalsChanges()
    {
        var original = Of("Standard");
        SetTransparent(original);
        var copy = new Material(original);
        // The original changes only after the copy is made. A copy that shared its state would
        // turn solid as well, and the Blend check would fail.
        SetOpaque(original);
        Assert.True(copy.DrawState().Blend);
        Assert.True(copy.HasProperty("_Glossiness"));
    }

    [Fact]
    public void UnlitColorShader_AndTheDepthTextureMode_ComeFromSceneData()
    {
        using var bed = new DataTestBed();
        // The material is written before the scene is loaded, and is fetched by name through the
        // engine's assets further down.
        bed.WriteMaterial("Outline", """{ "shader": "Unlit/Color", "color": "#00FF00" }""");
        bed.LoadScene("""
            { "objects": [ { "name": "Cam", "components": [ { "type": "Camera", "depthTextureMode": "Depth, DepthNormals" } ] } ] }
            """);

        // The comma-separated names in the scene text must combine into one flags value.
        Assert.Equal(DepthTextureMode.Depth | DepthTextureMode.DepthNormals, bed.Get<Camera>("Cam").depthTextureMode);
        var outline = bed.Engine.Assets.Load<Material>("Outline")!;
        Assert.Equal("Unlit/Color", outline.shader!.name);
        Assert.False(outline.HasProperty("_MainTex"));
        // Same instance, not just the same name: a material from data and Shader.Find must share
        // one shader object.
        Assert.Same(outline.shader, Shader.Find("Unlit/Color"));
        Assert.Empty(bed.Errors);
    }
}
