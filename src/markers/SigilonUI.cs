using System.Collections;
using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Markers;

/// <summary>
/// Finds, every frame, the tracked coded marker nearest the AR camera; when it changes, the screen panel shows it
/// half a second later (earlier pending shows still run, in order). While no marker is tracked the panel's pending
/// "ShowPanel" is cleared. Frame thread.
/// </summary>
public class SigilonUI : Component
{
    public const float SHOW_DELAY_SECONDS = 0.5f;

    Camera? mOrvexaCamera;
    SigilonBehaviour? mClosestSigilon;
    PanelShowHide? mNearestSigilonScreenPanel;

    /// <summary>Before the first frame: the AR camera and the panel. Frame thread.</summary>
    protected override void Start()
    {
        mOrvexaCamera = OrvexaBehaviour.Instance?.sceneObject.GetComponent<Camera>();
        mNearestSigilonScreenPanel = SceneObject.FindFirstObjectByType<PanelShowHide>();
    }

    /// <summary>Every frame: <see cref="UpdateClosestTarget"/>. Frame thread.</summary>
    protected override void Update() => UpdateClosestTarget();

    void UpdateClosestTarget()
    {
        var main = OrvexaBehaviour.Instance;
        if (main is null || !main.IsRunning || mOrvexaCamera is null)
        {
            return;
        }
        var previous = mClosestSigilon;
        mClosestSigilon = null;
        var best = float.PositiveInfinity;
        var eye = mOrvexaCamera.transform.position;
        var observers = main.World.Observers;
        for (var i = 0; i < observers.Count; i++)
        {
            if (observers[i] is not SigilonBehaviour { IsInstance: true } marker || !IsTracked(marker.TargetStatus.Status))
            {
                continue;
            }
            var distance = Vector3.Distance(marker.transform.position, eye);
            if (distance < best)
            {
                best = distance;
                mClosestSigilon = marker;
            }
        }
        if (mClosestSigilon is not null && !ReferenceEquals(mClosestSigilon, previous))
        {
            var id = SigilonUtilities.GetSigilonId(mClosestSigilon);
            var type = SigilonUtilities.GetSigilonDataType(mClosestSigilon);
            var image = SigilonHandler.RetrieveStoredTextureForSigilonTarget(mClosestSigilon);
            var description = SigilonHandler.GetNumericSigilonDescription(mClosestSigilon);
            StartTask(ShowPanelAfter(SHOW_DELAY_SECONDS, id, type, description, image));
        }
        else if (mClosestSigilon is null && mNearestSigilonScreenPanel is not null)
        {
            mNearestSigilonScreenPanel.ResetShowTrigger();
        }
    }

    /// <summary>Tracked in view or by the device's map (LIMITED, TRACKED, EXTENDED_TRACKED).</summary>
    static bool IsTracked(Status status) => status is Status.TRACKED or Status.EXTENDED_TRACKED or Status.LIMITED;

    IEnumerator ShowPanelAfter(float seconds, string sigilonId, string sigilonDataType, string sigilonDesc, Texture2D? sigilonImage)
    {
        yield return new WaitForSeconds(seconds);
        if (mNearestSigilonScreenPanel is not null && Exists(mNearestSigilonScreenPanel))
        {
            mNearestSigilonScreenPanel.Show(sigilonId, sigilonDataType, sigilonDesc, sigilonImage);
        }
    }
}
