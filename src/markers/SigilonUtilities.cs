using System.Globalization;
using Kestrine;
using Orvexa;

namespace Quenlith.Markers;

/// <summary>Turns a coded marker's instance id into text, names its data type, and its instance image into a texture. Frame thread.</summary>
public static class SigilonUtilities
{
    public const string LOG_SAVE_IMAGE = "<color=cyan>SaveImageAsTexture() called.</color>";
    public const string LOG_NO_IMAGE = "Sigilon Instance Image is null.";

    /// <summary>The id as text by its type: BYTE the hex text, STRING the text, NUMERIC the decimal number; otherwise empty.</summary>
    public static string GetSigilonId(SigilonBehaviour sigilonTarget)
    {
        var id = sigilonTarget.InstanceId;
        return id?.DataType switch
        {
            InstanceIdType.BYTE => id.HexStringValue,
            InstanceIdType.STRING => id.StringValue,
            InstanceIdType.NUMERIC => id.NumericValue.ToString(CultureInfo.InvariantCulture),
            _ => "",
        };
    }

    /// <summary>"Bytes", "String" or "Numeric" by the id's type; otherwise empty.</summary>
    public static string GetSigilonDataType(SigilonBehaviour sigilonTarget) => sigilonTarget.InstanceId?.DataType switch
    {
        InstanceIdType.BYTE => "Bytes",
        InstanceIdType.STRING => "String",
        InstanceIdType.NUMERIC => "Numeric",
        _ => "",
    };

    /// <summary>A new RGBA texture of the marker's instance image (upright, no mipmaps), or null with a log line when it has none.</summary>
    public static Texture2D? GenerateTextureFromSigilonInstanceImage(SigilonBehaviour sigilonTarget)
    {
        Log.Info(LOG_SAVE_IMAGE);
        var image = sigilonTarget.InstanceImage;
        if (image is null)
        {
            Log.Info(LOG_NO_IMAGE);
            return null;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{image.Width}, {image.Height}"));
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, false) { name = "Sigilon " + GetSigilonId(sigilonTarget) };
        image.CopyToTexture(texture, false);
        return texture;
    }
}
