using System.Numerics;
using Kestrine;

namespace VFX;

/// <summary>
/// Putting a material or an opacity on renderers, and setting shader properties only where the shader declares
/// them. Everything works on the renderers' shared materials, so a change shows on every renderer that shares
/// the material. Nothing is logged or thrown: a missing object, renderer or material makes a call do nothing,
/// and a property the shader lacks is skipped. The guarded setters allocate nothing. Frame thread.
/// </summary>
public static class MaterialUtil
{
    const string COLOR_PROPERTY = "_Color";

    /// <summary>Puts the material into every slot of the object's renderer and, when asked, of every renderer on it and its active descendants.</summary>
    public static void ApplyMaterial(SceneObject? gameObject, Material? material, bool applyToChildren)
    {
        if (!EngineObject.Exists(gameObject) || !EngineObject.Exists(material))
        {
            return;
        }
        ForRenderers(gameObject, applyToChildren, r => ApplyMaterial(r, material));
    }

    /// <summary>Puts the material into slot 0 and then into every material slot of one renderer.</summary>
    public static void ApplyMaterial(Renderer? aRenderer, Material? material)
    {
        if (!EngineObject.Exists(aRenderer) || !EngineObject.Exists(material))
        {
            return;
        }
        aRenderer.sharedMaterial = material;
        var count = aRenderer.materialCount;
        if (count == 0)
        {
            return;
        }
        var slots = new Material?[count];
        Array.Fill(slots, material);
        aRenderer.sharedMaterials = slots;
    }

    /// <summary>Sets the opacity of the object's renderer's materials and, when asked, of every renderer on it and its active descendants.</summary>
    public static void ApplyAlpha(SceneObject? gameObject, float alpha, bool applyToChildren)
    {
        if (!EngineObject.Exists(gameObject))
        {
            return;
        }
        ForRenderers(gameObject, applyToChildren, r => ApplyAlpha(r, alpha));
    }

    /// <summary>Replaces the alpha of "_Color" (red, green and blue kept, not clamped) in the shared material and every slot's material that has it.</summary>
    public static void ApplyAlpha(Renderer? aRenderer, float alpha)
    {
        if (!EngineObject.Exists(aRenderer))
        {
            return;
        }
        SetAlpha(aRenderer.sharedMaterial, alpha);
        foreach (var m in aRenderer.sharedMaterials)
        {
            SetAlpha(m, alpha);
        }
    }

    static void SetAlpha(Material? material, float alpha)
    {
        if (EngineObject.Exists(material) && material.HasProperty(COLOR_PROPERTY))
        {
            var c = material.GetColor(COLOR_PROPERTY);
            c.a = alpha;
            material.SetColor(COLOR_PROPERTY, c);
        }
    }

    /// <summary>The object's own renderer, then (when asked) every renderer on it and its active descendants, the own one a second time.</summary>
    static void ForRenderers(SceneObject gameObject, bool applyToChildren, Action<Renderer> apply)
    {
        if (gameObject.GetComponent<Renderer>() is { } own)
        {
            apply(own);
        }
        if (applyToChildren)
        {
            foreach (var r in gameObject.GetComponentsInChildren<Renderer>())
            {
                apply(r);
            }
        }
    }

    /// <summary>Sets a float property when the material exists and its shader declares the property.</summary>
    public static void TrySetFloatProperty(Material? material, string propertyName, float value)
    {
        if (EngineObject.Exists(material) && material.HasProperty(propertyName))
        {
            material.SetFloat(propertyName, value);
        }
    }

    /// <summary>Sets a vector property when the material exists and its shader declares the property.</summary>
    public static void TrySetVector4Property(Material? material, string propertyName, Vector4 value)
    {
        if (EngineObject.Exists(material) && material.HasProperty(propertyName))
        {
            material.SetVector(propertyName, value);
        }
    }

    /// <summary>Sets a colour property when the material exists and its shader declares the property.</summary>
    public static void TrySetColorProperty(Material? material, string propertyName, Color color)
    {
        if (EngineObject.Exists(material) && material.HasProperty(propertyName))
        {
            material.SetColor(propertyName, color);
        }
    }
}
