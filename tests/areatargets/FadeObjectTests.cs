/*
 * Follows a FadeObject through its fades by reading the alpha and blend settings of the renderer's
 * material after each frame. MakeRock builds a rock that shares its material with a neighbour, and
 * the fader must give the rock its own copy and leave the shared one untouched. IsOpaque and
 * IsTransparent check the settings as a set. The player's DeltaTime fixes the step: the opacity
 * moves by the frame time, so a full fade takes one second.
 */
using Kestrine;
using Quenlith.AreaTargets;
using Quenlith.Tests.Harness;

namespace Quenlith.Tests.AreaTargets;

public sealed class FadeObjectTests
{
    /// <summary>A rock whose renderer shares one material with a neighbour, and its fader (created when the object activates).</summary>
    static (FadeObject fade, MeshRenderer rock, Material shared) MakeRock(bool visible, Action<FadeObject>? beforeCreation = null, Shader? shader = null)
    {
        var shared = new Material(shader ?? Shader.Find("Standard")) { name = "Rock" };
        if (shader is null)
        {
            // Set only for the default shader; a shader passed in by a test may have no _Color.
            shared.SetColor("_Color", new Color(0.4f, 0.3f, 0.2f, 1));
        }
        var neighbour = new SceneObject("Boulder").AddComponent<MeshRenderer>();
        neighbour.sharedMaterial = shared;
        var obj = new SceneObject("Rock");
        // The fader does its creation work when the object becomes active, so visibility,
        // renderers and the callback's changes must all be in place before SetActive(true).
        obj.SetActive(false);
        var rock = obj.AddComponent<MeshRenderer>();
        rock.sharedMaterial = shared;
        var fade = obj.AddComponent<FadeObject>();
        fade.IsVisible = visible;
        fade.RenderersToFade = [rock];
        // Comes after the default setup, so a test can replace the renderer list or call methods
        // on a fader that is not yet created.
        beforeCreation?.Invoke(fade);
        obj.SetActive(true);
        return (fade, rock, shared);
    }

    /// <summary>
    /// All settings must agree. A half-switched material fails both this and IsTransparent, so a
    /// false result here does not by itself mean transparent.
    /// </summary>
    static bool IsOpaque(Material m) =>
        m.GetInt("_SrcBlend") == 1 && m.GetInt("_DstBlend") == 0 && m.GetInt("_ZWrite") == 1 && !m.IsKeywordEnabled("_ALPHABLEND_ON") && m.renderQueue == Material.QUEUE_GEOMETRY;

    static bool IsTransparent(Material m) =>
        m.GetInt("_SrcBlend") == 5 && m.GetInt("_DstBlend") == 10 && m.GetInt("_ZWrite") == 0 && m.IsKeywordEnabled("_ALPHABLEND_ON")
        && !m.IsKeywordEnabled("_ALPHATEST_ON") && !m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") && m.renderQueue == Material.QUEUE_TRANSPARENT;

    [Fact]
    public void VisibleAtCreation_CopiesTheMaterial_OpaqueAtFullOpacity_NoFade()
    {
        // 0.125 is exact in binary, so the opacities in these tests can be compared without a
        // tolerance.
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = 0.125f });
        var (fade, rock, shared) = MakeRock(visible: true);
        // Checked before any frame has run: the copy is made during activation.
        Assert.NotSame(shared, rock.sharedMaterial);
        Assert.Equal(1f, rock.sharedMaterial!.GetColor("_Color").a);
        Assert.True(IsOpaque(rock.sharedMaterial));
        player.Engine.RunFrames(4);
        Assert.Equal(1f, fade.FadeRatio);
        Assert.True(IsOpaque(rock.sharedMaterial));
        Assert.True(IsOpaque(shared));
    }

    [Fact]
    public void FadeOut_IsLinearAndTransparent_AndFadingBackLandingOnOneStaysTransparent()
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = 0.125f });
        var (fade, rock, shared) = MakeRock(visible: true);
        // Held for the whole test, so the fader has to keep changing this one copy; a replacement
        // would leave these readings behind.
        var m = rock.sharedMaterial!;
        fade.IsVisible = false;
        var alphas = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            player.Engine.RunFrame();
            alphas.Add(m.GetColor("_Color").a);
            Assert.True(IsTransparent(m));
        }
        Assert.Equal([0.875f, 0.75f, 0.625f, 0.5f], alphas);
        fade.IsVisible = true;
        // From 0.5, three steps of 0.125 give 0.875, and the fourth lands exactly on 1. The switch
        // to opaque needs a step that goes past 1, so the material stays transparent even in later
        // frames.
        player.Engine.RunFrames(3);
        Assert.Equal(0.875f, m.GetColor("_Color").a);
        Assert.True(IsTransparent(m)); // the fade-in runs transparent
        player.Engine.RunFrame(); // exactly 1.0: not past it
        Assert.Equal(1f, m.GetColor("_Color").a);
        Assert.True(IsTransparent(m));
        player.Engine.RunFrames(2);
        Assert.True(IsTransparent(m));
        Assert.Equal(new Color(0.4f, 0.3f, 0.2f, 1), m.GetColor("_Color")); // colour kept, only alpha faded
        Assert.Equal(1f, shared.GetColor("_Color").a); // the neighbour's material never faded
        Assert.True(IsOpaque(shared));
    }

    [Fact]
    public void FadeIn_PassingOne_TurnsOpaque()
    {
        // With 0.3 the sum never equals 1: it runs 0.3, 0.6, 0.9 and then 1.2, which is cut to 1
        // and turns the material opaque.
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = 0.3f });
        var (fade, rock, _) = MakeRock(visible: false);
        var m = rock.sharedMaterial!;
        Assert.Equal(0f, m.GetColor("_Color").a);
        Assert.True(IsTransparent(m));
        fade.IsVisible = true;
        player.Engine.RunFrames(3);
        // Adding 0.3 repeatedly is not exact in floating point, hence the four decimals.
        Assert.Equal(0.9f, m.GetColor("_Color").a, 4);
        Assert.True(IsTransparent(m));
        player.Engine.RunFrame();
        Assert.Equal(1f, m.GetColor("_Color").a);
        Assert.True(IsOpaque(m));
    }

    [Fact]
    public void MaterialWithoutColour_KeepsItsLook_ButSwitchesBlending()
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = 0.125f });
        var glow = new Shader("Glow", "void main() { gl_Position = vec4(0.0); }", "uniform float _Glow; void main() { }");
        var (fade, rock, _) = MakeRock(visible: true, shader: glow);
        var m = rock.sharedMaterial!;
        Assert.False(m.HasProperty("_Color"));
        fade.IsVisible = false;
        player.Engine.RunFrames(2);
        Assert.True(IsTransparent(m));
        // The ratio runs on without a colour to write to: 1 - 2 × 0.125 = 0.75.
        Assert.Equal(0.75f, fade.FadeRatio);
    }

    [Fact]
    public void InitialOpacityBeforeCreation_IsKept_AndTheMaterialsAreStillCopied()
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = 0.125f });
        // Visible would normally start at 1; the opacity set earlier must win over that. No frame
        // is run, since a visible fader would go on towards 1.
        var (fade, rock, shared) = MakeRock(visible: true, beforeCreation: f => f.SetInitialOpacity(0.5f));
        Assert.NotSame(shared, rock.sharedMaterial);
        Assert.Equal(0.5f, fade.FadeRatio);
        Assert.Equal(0.5f, rock.sharedMaterial!.GetColor("_Color").a);
        Assert.True(IsTransparent(rock.sharedMaterial));
    }

    [Fact]
    public void EmptyAndDestroyedRenderers_AreSkipped()
    {
        using var player = new HeadlessPlayer(new HeadlessPlayerOptions { DeltaTime = 0.125f });
        // The list holds the rock, an empty slot and a renderer that was given no material; the
        // last two must neither stop the rock's fade nor log an error.
        var (fade, rock, _) = MakeRock(visible: true, beforeCreation: f => f.RenderersToFade = [f.RenderersToFade[0], null!, new SceneObject("Bare").AddComponent<MeshRenderer>()]);
        fade.IsVisible = false;
        player.Engine.RunFrames(2);
        Assert.Equal(0.75f, rock.sharedMaterial!.GetColor("_Color").a);
        Assert.Empty(player.Errors);
    }
}
