using System.Numerics;
using Kestrine;
using Orvexa;

namespace Quenlith.Markers;

/// <summary>
/// A thin border round a detected marker, 1 mm over its surface, coloured by its status: green while extended
/// tracked, cyan otherwise; on a device it shows only while extended tracked, in the editor's play mode for every
/// status but NO_POSE. It sits on one of the marker instance's two fixed children. Frame thread.
/// </summary>
public class SigilonOutline : Component
{
    public const float LINE_WIDTH = 0.003f;
    public const float LIFT = 0.001f;
    public const string SHADER = "Unlit/Color";
    public static readonly Color EXTENDED_COLOR = new(0, 1, 0, 1);
    public static readonly Color TRACKED_COLOR = new(0, 1, 1, 1);

    LineRenderer? mLineRenderer;
    SigilonBehaviour? mSubscribed;

    /// <summary>When created: takes the line renderer and sets it up hidden. Frame thread.</summary>
    protected override void Awake()
    {
        mLineRenderer = GetComponentInChildren<LineRenderer>();
        SetupSigilonBorderOutline();
    }

    /// <summary>When destroyed: leaves the marker's status. Frame thread.</summary>
    protected override void OnDestroy() => Unsubscribe();

    void SetupSigilonBorderOutline()
    {
        transform.localPosition = Vector3.Zero;
        transform.localEulerAngles = Vector3.Zero;
        var s = transform.localScale;
        transform.localScale = new Vector3(1f / s.X, 1f, 1f / s.Z);
        if (mLineRenderer is null)
        {
            return;
        }
        mLineRenderer.enabled = false;
        mLineRenderer.shadowCastingMode = ShadowCastingMode.Off;
        mLineRenderer.receiveShadows = false;
        if (Shader.Find(SHADER) is { } shader)
        {
            // Its own material instance; a line renderer the scene gave none gets a fresh one.
            if (mLineRenderer.material is { } material)
            {
                material.shader = shader;
            }
            else
            {
                mLineRenderer.sharedMaterial = material = new Material(shader);
            }
            material.color = new Color(0, 0, 0, 0);
        }
        mLineRenderer.positionCount = 4;
        mLineRenderer.loop = true;
        mLineRenderer.useWorldSpace = false;
        mLineRenderer.widthCurve = AnimationCurve.Constant(1f);
        mLineRenderer.widthMultiplier = LINE_WIDTH;
    }

    /// <summary>Bound to the marker instance's found event: sizes the border and follows the marker's status. Frame thread.</summary>
    public void OnSigilonFound(SigilonBehaviour sigilonBehaviour)
    {
        // Found twice without a lost in between: one subscription, so each status is handled once.
        if (!ReferenceEquals(mSubscribed, sigilonBehaviour))
        {
            Unsubscribe();
            sigilonBehaviour.OnTargetStatusChanged += OnTargetStatusChanged;
            mSubscribed = sigilonBehaviour;
        }
        SetBorderPositions(sigilonBehaviour);
        UpdateLineRenderer(sigilonBehaviour.TargetStatus);
    }

    /// <summary>Bound to the marker instance's lost event: stops following; the last status applied stays. Frame thread.</summary>
    public void OnSigilonLost(SigilonBehaviour sigilonBehaviour)
    {
        if (ReferenceEquals(mSubscribed, sigilonBehaviour))
        {
            Unsubscribe();
        }
    }

    void Unsubscribe()
    {
        if (mSubscribed is not null)
        {
            mSubscribed.OnTargetStatusChanged -= OnTargetStatusChanged;
            mSubscribed = null;
        }
    }

    void OnTargetStatusChanged(ObserverBehaviour observerBehaviour, TargetStatus targetStatus) => UpdateLineRenderer(targetStatus);

    void SetBorderPositions(SigilonBehaviour sigilonBehaviour)
    {
        if (mLineRenderer is null)
        {
            return;
        }
        var size = sigilonBehaviour.GetSize();
        var t = mLineRenderer.widthMultiplier;
        var hx = size.X / 2 + t / 2;
        var hz = size.Y / 2 + t / 2;
        mLineRenderer.SetPositions([new(-hx, LIFT, hz), new(hx, LIFT, hz), new(hx, LIFT, -hz), new(-hx, LIFT, -hz)]);
    }

    void UpdateLineRenderer(TargetStatus targetStatus)
    {
        if (mLineRenderer is null)
        {
            return;
        }
        var editor = OrvexaBehaviour.Instance?.Configuration.PlayModeEditor ?? false;
        var shown = targetStatus.Status != Status.NO_POSE && (targetStatus.Status == Status.EXTENDED_TRACKED || editor);
        mLineRenderer.enabled = shown;
        if (shown && mLineRenderer.material is { } material)
        {
            material.color = targetStatus.Status == Status.EXTENDED_TRACKED ? EXTENDED_COLOR : TRACKED_COLOR;
        }
    }
}
