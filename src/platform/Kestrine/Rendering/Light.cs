namespace Kestrine;

/// <summary>Kinds of scene lights.</summary>
public enum LightType
{
    /// <summary>Light from far away along the object's forward axis (the sun); position does not matter.</summary>
    Directional,
    /// <summary>Light from the object's position in all directions, fading out at <see cref="Light.range"/>.</summary>
    Point,
}

/// <summary>
/// A light of the scene that lit materials ("Standard" and custom shaders using the light uniforms) take into
/// account. Without any light in the scene the renderer uses a soft default directional light. Frame thread.
/// </summary>
public sealed class Light : Component
{
    /// <summary>How many lights a draw takes into account; further ones are ignored.</summary>
    public const int MAX_LIGHTS = 8;

    public LightType type = LightType.Directional;
    public Color color = Color.white;
    /// <summary>Multiplies the colour.</summary>
    public float intensity = 1f;
    /// <summary>Distance in world units at which a point light has faded out completely.</summary>
    public float range = 10f;
}

/// <summary>Lighting settings of the scene drawn by the engine of the calling thread. Frame thread.</summary>
public static class RenderSettings
{
    /// <summary>The ambient light added to every lit surface, whatever its orientation.</summary>
    public static Color ambientLight
    {
        get => State.ambientLight;
        set => State.ambientLight = value;
    }

    static Settings State => Engine.RequireCurrent().Services.Get<Settings>();

    internal static Color AmbientOf(Engine engine) => engine.GetService<Settings>()?.ambientLight ?? Settings.DEFAULT_AMBIENT;

    internal sealed class Settings
    {
        public static readonly Color DEFAULT_AMBIENT = new(0.36f, 0.37f, 0.4f, 1f);

        public Color ambientLight = DEFAULT_AMBIENT;
    }
}
