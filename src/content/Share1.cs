using System.Collections;
using Kestrine;

namespace Quenlith.Content;

/// <summary>
/// The share button: captures the screen as drawn at the end of the frame, saves it as "shared img.png" in
/// the temporary cache folder and hands it to the share sheet with the app's subject.
/// </summary>
public class Share1 : Component
{
    public const string FILE_NAME = "shared img.png";
    public const string SUBJECT = "Quenlith";

    // Never given a value, so every share carries an empty text; kept out of the scene data.
    string ShareMessage = "";

    /// <summary>Click handler of the share button (bound in the scene data). Frame thread.</summary>
    public void ClickedShareButton()
    {
        StartTask(TakeScreenshotAndShare());
    }

    IEnumerator TakeScreenshotAndShare()
    {
        yield return new WaitForEndOfFrame();
        var width = Screen.width;
        var height = Screen.height;
        var capture = new Texture2D(width, height, TextureFormat.RGB24, false);
        capture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        capture.Apply();
        var path = Path.Combine(Application.temporaryCachePath, FILE_NAME);
        try
        {
            File.WriteAllBytes(path, capture.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save the screenshot to " + path + ": " + e.Message);
            yield break;
        }
        finally
        {
            Destroy(capture);
        }
        new ShareRequest().AddFile(path).SetSubject(SUBJECT).SetText(ShareMessage).Share();
    }
}
