using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;

namespace Quenlith.Barcode;

/// <summary>
/// Keeps the barcodes the AR engine reports, selects every frame the one the user aims at (its outline overlaps the
/// reticle and its centre lies nearest the middle of the view), shows its text, draws its overlay and beeps when it
/// becomes the selection; switches the family of barcodes the scene looks for. Frame thread.
/// </summary>
public class BarcodeScanner : Component
{
    public enum Mode
    {
        SCAN_1D = 0,
        SCAN_2D = 1,
        ALL = 2,
    }

    /// <summary>Shows the selected barcode's decoded text, empty when none; always as plain text (designer-set).</summary>
    public Text? SelectedBarcodeText;
    /// <summary>The reticle of the 2D and all-types modes (designer-set).</summary>
    public RectTransform? TwoDReticle;
    /// <summary>The reticle of the 1D mode (designer-set).</summary>
    public RectTransform? OneDReticle;
    public BarcodeBehaviour? OneDBarcodeBehaviour;
    public BarcodeBehaviour? TwoDBarcodeBehaviour;
    public BarcodeBehaviour? AllTypesBarcodeBehaviour;
    /// <summary>Played when a barcode becomes the selection (designer-set, optional).</summary>
    public AudioSource? BarcodeSound;
    public bool PlaySounds = true;

    Mode mMode = Mode.SCAN_2D;
    BarcodeBehaviour? mSelectedBarcode;
    // Insertion-ordered: ties go to the barcode reported first, the same in every run.
    readonly List<BarcodeBehaviour> mBarcodeInstances = new();
    OrvexaWorld? mWorld;

    /// <summary>The current mode.</summary>
    public Mode CurrentMode => mMode;

    /// <summary>The selected barcode instance, or null.</summary>
    public BarcodeBehaviour? SelectedBarcode => mSelectedBarcode;

    /// <summary>Subscribes to the world's observer events. Runs when created, frame thread.</summary>
    protected override void Awake()
    {
        if (SelectedBarcodeText is not null)
        {
            // A code may hold anything, markup included: it is shown as it reads.
            SelectedBarcodeText.richText = false;
        }
        mWorld = OrvexaWorld.Current;
        mWorld.OnObserverCreated += OnObserverCreated;
        mWorld.OnObserverDestroyed += OnObserverDestroyed;
        // Templates made before this component count too.
        foreach (var o in mWorld.Observers)
        {
            OnObserverCreated(o);
        }
    }

    /// <summary>Unsubscribes while the AR engine's main component and its world still exist. Runs when destroyed, frame thread.</summary>
    protected override void OnDestroy()
    {
        if (OrvexaBehaviour.Instance is not null && mWorld is not null)
        {
            mWorld.OnObserverCreated -= OnObserverCreated;
            mWorld.OnObserverDestroyed -= OnObserverDestroyed;
        }
    }

    /// <summary>Selects the barcode aimed at, hides the others' overlays. Every frame, frame thread.</summary>
    protected override void Update()
    {
        var closest = FindClosestBarcode();
        for (var i = 0; i < mBarcodeInstances.Count; i++)
        {
            if (mBarcodeInstances[i] != closest)
            {
                UnselectBarcode(mBarcodeInstances[i]);
            }
        }
        SelectBarcode(closest);
    }

    /// <summary>Switches the family the scene looks for; the selection and its text clear at once. Frame thread.</summary>
    public void SetBarcodeScannerMode(Mode mode)
    {
        mMode = mode;
        SelectBarcode(null);
        // Off first, then on, in the order the table of modes gives.
        switch (mode)
        {
            case Mode.SCAN_1D:
                Switch(TwoDBarcodeBehaviour, AllTypesBarcodeBehaviour, OneDBarcodeBehaviour, oneDReticle: true);
                break;
            case Mode.SCAN_2D:
                Switch(AllTypesBarcodeBehaviour, OneDBarcodeBehaviour, TwoDBarcodeBehaviour, oneDReticle: false);
                break;
            case Mode.ALL:
                Switch(TwoDBarcodeBehaviour, OneDBarcodeBehaviour, AllTypesBarcodeBehaviour, oneDReticle: false);
                break;
        }
    }

    void Switch(BarcodeBehaviour? off1, BarcodeBehaviour? off2, BarcodeBehaviour? on, bool oneDReticle)
    {
        SetActive(off1, false);
        SetActive(off2, false);
        SetActive(on, true);
        OneDReticle?.sceneObject.SetActive(oneDReticle);
        TwoDReticle?.sceneObject.SetActive(!oneDReticle);
    }

    static void SetActive(BarcodeBehaviour? template, bool active) => template?.sceneObject.SetActive(active);

    BarcodeBehaviour? FindClosestBarcode()
    {
        var camera = OrvexaBehaviour.Instance?.sceneObject.GetComponent<Camera>();
        var reticle = mMode == Mode.SCAN_1D ? OneDReticle : TwoDReticle;
        if (camera is null || reticle is null || CanvasSize(reticle) is not { } canvasSize)
        {
            return null;
        }
        var reticleRect = reticle.rect;
        var rel = new Vector2(reticleRect.width / canvasSize.X, reticleRect.height / canvasSize.Y);
        var min = (Vector2.One - rel) / 2;
        var max = (Vector2.One + rel) / 2;
        BarcodeBehaviour? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < mBarcodeInstances.Count; i++)
        {
            var observer = mBarcodeInstances[i];
            var outline = observer.InstanceData?.Outline;
            // No outline, nothing to aim at; one switched off (its family was just left) is gone.
            if (outline is null || outline.Count == 0 || !observer.isActiveAndEnabled)
            {
                continue;
            }
            var centre = camera.WorldToViewportPoint(observer.transform.position);
            if (centre.Z <= 0)
            {
                // Behind the camera a projection lands mirrored in the view: never the one aimed at.
                continue;
            }
            var first = camera.WorldToViewportPoint(observer.transform.TransformPoint(outline[0]));
            var boxMin = new Vector2(first.X, first.Y);
            var boxMax = boxMin;
            var behind = first.Z <= 0;
            for (var v = 1; v < outline.Count && !behind; v++)
            {
                var p = camera.WorldToViewportPoint(observer.transform.TransformPoint(outline[v]));
                behind = p.Z <= 0;
                boxMin = Vector2.Min(boxMin, new Vector2(p.X, p.Y));
                boxMax = Vector2.Max(boxMax, new Vector2(p.X, p.Y));
            }
            if (behind || !(boxMin.Y < max.Y && boxMin.X < max.X && boxMax.X > min.X && boxMax.Y > min.Y))
            {
                continue;
            }
            var d = Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(0.5f, 0.5f));
            if (d < bestDistance)
            {
                best = observer;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The size of the nearest canvas at or above a UI element, in the element's units; null when there is none.</summary>
    static Vector2? CanvasSize(RectTransform element)
    {
        for (var t = element.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<Canvas>() is not { } canvas)
            {
                continue;
            }
            // A root canvas covers the screen, in reference pixels.
            var rect = t.sceneObject.GetComponent<RectTransform>()?.rect;
            var size = rect is { width: > 0, height: > 0 } r ? new Vector2(r.width, r.height) : new Vector2(Screen.width, Screen.height) / canvas.scaleFactor;
            return size.X > 0 && size.Y > 0 ? size : null;
        }
        return null;
    }

    void SelectBarcode(BarcodeBehaviour? behaviour)
    {
        if (behaviour?.InstanceData is not { } data)
        {
            mSelectedBarcode = null;
            SetText("");
            return;
        }
        if (behaviour == mSelectedBarcode)
        {
            return;
        }
        mSelectedBarcode = behaviour;
        SetText(data.Text);
        Log.Info($"Barcode selected: {data.Format} \"{data.Text}\"");
        SetRenderers(behaviour, true);
        if (PlaySounds)
        {
            BarcodeSound?.Play();
        }
    }

    void UnselectBarcode(BarcodeBehaviour behaviour)
    {
        if (behaviour == mSelectedBarcode)
        {
            mSelectedBarcode = null;
        }
        SetRenderers(behaviour, false);
    }

    void SetText(string text)
    {
        if (SelectedBarcodeText is not null)
        {
            SelectedBarcodeText.richText = false;
            SelectedBarcodeText.text = text;
        }
    }

    // Filled again for each barcode: the unselected ones are hidden every frame.
    readonly List<MeshRenderer> mRenderers = new();

    void SetRenderers(BarcodeBehaviour behaviour, bool on)
    {
        behaviour.sceneObject.GetComponentsInChildren(mRenderers);
        foreach (var r in mRenderers)
        {
            r.enabled = on;
        }
        mRenderers.Clear();
    }

    void OnObserverCreated(ObserverBehaviour behaviour)
    {
        if (behaviour is BarcodeBehaviour barcode && !mBarcodeInstances.Contains(barcode))
        {
            mBarcodeInstances.Add(barcode);
        }
    }

    void OnObserverDestroyed(ObserverBehaviour behaviour)
    {
        if (behaviour is BarcodeBehaviour barcode)
        {
            mBarcodeInstances.Remove(barcode);
            if (barcode == mSelectedBarcode)
            {
                mSelectedBarcode = null;
            }
        }
    }
}
