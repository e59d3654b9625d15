namespace Kestrine;

/// <summary>A set of layers, one bit per layer (0..31), and the names of the built-in layers. Any thread.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LAYER_COUNT = 32;

    static readonly string[] sNames = CreateNames();

    /// <summary>The bits of the mask.</summary>
    public int value;

    public LayerMask(int value)
    {
        this.value = value;
    }

    public static implicit operator int(LayerMask mask) => mask.value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var n in layerNames)
        {
            var layer = NameToLayer(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>The layer of this name, or -1.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        return Array.IndexOf(sNames, layerName);
    }

    /// <summary>The name of a layer; empty for unnamed layers and numbers outside 0..31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LAYER_COUNT ? sNames[layer] : "";

    public readonly bool Contains(int layer) => layer is >= 0 and < LAYER_COUNT && (value & (1 << layer)) != 0;

    public readonly bool Equals(LayerMask other) => value == other.value;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => value;

    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;

    public override readonly string ToString() => $"LayerMask(0x{value:X8})";

    static string[] CreateNames()
    {
        var names = new string[LAYER_COUNT];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        return names;
    }
}
