using Kestrine;

namespace Quenlith.Barcode;

/// <summary>
/// Gives the audio source on its object the scanner's beep, read from a WAV file of the assets, when the scene data
/// gave it no clip. A missing or broken file is a warning: the scanner then selects in silence. Frame thread.
/// </summary>
public class BarcodeBeep : Component
{
    /// <summary>The WAV file under the assets folder (designer-set).</summary>
    public string file = "audio/barcode-beep.wav";

    /// <summary>Loads the clip. Runs when created, before the scanner can play it; frame thread.</summary>
    protected override void Awake()
    {
        var source = sceneObject.GetComponent<AudioSource>();
        if (source is null || source.clip is not null)
        {
            return;
        }
        var path = Path.Combine(Engine.RequireCurrent().Assets.Root, file);
        try
        {
            source.clip = AudioClip.LoadWav(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or InvalidDataException)
        {
            Log.Warning($"{sceneObject.name}: the beep {path} cannot be read ({e.Message}); barcodes are selected without a sound.");
        }
    }
}
