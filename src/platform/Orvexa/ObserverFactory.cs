using Kestrine;

namespace Orvexa;

/// <summary>
/// Makes observers at run time, without a database: image targets from a picture file, area targets from a
/// dataset's description. Reached through
/// <see cref="OrvexaBehaviour.ObserverFactory"/>. Frame thread.
/// </summary>
public sealed class ObserverFactory
{
    static readonly byte[] sPngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// An image target on a new scene object named after the target, for the PNG or JPEG picture at
    /// <paramref name="imagePath"/> (absolute, or under the assets folder) printed <paramref name="printedWidth"/>
    /// metres wide; its height follows the picture's proportions. An empty <paramref name="targetName"/> takes the
    /// file's name. Null, with one error in the log, when the width is not positive or the file is missing or not
    /// a readable PNG or JPEG. The observer joins the world at once, so the tracker looks for it from the next
    /// AR frame. Frame thread.
    /// </summary>
    public ImageTargetBehaviour? CreateImageTarget(string imagePath, float printedWidth, string targetName)
    {
        Engine.CheckFrameThread();
        var engine = Engine.RequireCurrent();
        if (!(printedWidth > 0) || !float.IsFinite(printedWidth))
        {
            Log.Error($"Image target '{targetName}' from '{imagePath}': the printed width must be more than 0 metres, not {printedWidth}.");
            return null;
        }
        if (string.IsNullOrEmpty(imagePath))
        {
            Log.Error($"Image target '{targetName}': no image file given.");
            return null;
        }
        var path = Path.IsPathRooted(imagePath) ? imagePath : Path.Combine(engine.Assets.Root, imagePath);
        if (string.IsNullOrEmpty(targetName))
        {
            targetName = Path.GetFileNameWithoutExtension(imagePath);
        }
        if (ReadPicture(path, targetName) is not { } size)
        {
            return null;
        }
        // Built inactive so that the world hears of the observer with its name and size already set.
        var obj = new SceneObject(targetName);
        obj.SetActive(false);
        var target = obj.AddComponent<ImageTargetBehaviour>();
        target.targetName = targetName;
        target.width = printedWidth;
        target.height = printedWidth * size.Height / size.Width;
        obj.SetActive(true);
        Log.Info($"Image target '{targetName}' made from {imagePath}: {printedWidth:0.###} x {target.height:0.###} m.");
        return target;
    }

    /// <summary>
    /// An area target on a new scene object named after the target, from the dataset description at
    /// <paramref name="descriptionPath"/> (NAME.xml, absolute or under the assets folder) and the data file beside
    /// it. <paramref name="requiresExternalPositions"/> switched on makes the target wait for the app's external
    /// positions (<see cref="AreaTargetBehaviour.SetExternalPosition"/>). Null, with one error in the log, when the
    /// target name is empty, the description or its data file is missing or not of the dataset format, or the
    /// description holds no target of that name. The observer joins the world at once. Frame thread.
    /// </summary>
    public AreaTargetBehaviour? CreateAreaTarget(string descriptionPath, string targetName, bool requiresExternalPositions)
    {
        Engine.CheckFrameThread();
        var engine = Engine.RequireCurrent();
        if (string.IsNullOrEmpty(targetName))
        {
            Log.Error($"Area target from '{descriptionPath}': no target name given.");
            return null;
        }
        if (string.IsNullOrEmpty(descriptionPath))
        {
            Log.Error($"Area target '{targetName}': no description file given.");
            return null;
        }
        var path = Path.IsPathRooted(descriptionPath) ? descriptionPath : Path.Combine(engine.Assets.Root, descriptionPath);
        var dataset = AreaTargetDataset.Read(path, targetName, out var error);
        if (dataset is null)
        {
            Log.Error($"Area target '{targetName}': {error}.");
            return null;
        }
        var obj = new SceneObject(targetName);
        obj.SetActive(false);
        var target = obj.AddComponent<AreaTargetBehaviour>();
        target.Use(dataset);
        target.descriptionPath = path;
        target.requiresExternalPositions = requiresExternalPositions;
        obj.SetActive(true);
        var size = dataset.Extents.size;
        Log.Info($"Area target '{targetName}' made from {path}: {size.X:0.##} x {size.Y:0.##} x {size.Z:0.##} m, {dataset.Anchors.Count} anchors.");
        return target;
    }

    /// <summary>The picture's size in pixels, or null with an error naming the file.</summary>
    static (int Width, int Height)? ReadPicture(string path, string targetName)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Image target '{targetName}': cannot read {path} ({e.Message}).");
            return null;
        }
        ReadOnlySpan<byte> head = data;
        var isJpeg = head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF;
        var texture = new Texture2D(1, 1);
        if (!(head.StartsWith(sPngSignature) || isJpeg) || !texture.LoadImage(data))
        {
            Log.Error($"Image target '{targetName}': {path} is not a readable PNG or JPEG picture.");
            return null;
        }
        return (texture.width, texture.height);
    }
}
