using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.AreaTargets;

/// <summary>
/// The dataset panel: one button per dataset found in the app's storage, in the folders' order. A tap loads the
/// dataset (or unloads it when it is the loaded one) and moves the green selection to the tapped button; the
/// selection is kept when the list is built again. Frame thread.
/// </summary>
public class DatasetLoaderUI : Component
{
    /// <summary>Takes the buttons' loads and unloads (designer-set).</summary>
    public DatasetLoader? Loader;

    /// <summary>One dataset button, kept inactive in the scene: a Button, the Image whose colour marks selection, and a first child with the label's Text (designer-set).</summary>
    public SceneObject? DatasetButtonTemplate;

    /// <summary>Where the buttons go (designer-set).</summary>
    public Transform? Panel;

    /// <summary>Shown while the storage folder holds no dataset (designer-set, may be empty).</summary>
    public SceneObject? EmptyNotice;

    /// <summary>Whether the buttons are built before the first frame; otherwise the scene data builds them.</summary>
    public bool BuildOnStart = true;

    /// <summary>The panel's frame that folds to one line while a dataset is loaded (designer-set, may be empty: never folds).</summary>
    public RectTransform? Frame;

    /// <summary>The panel's caption, hidden while the panel is folded (designer-set, may be empty).</summary>
    public SceneObject? Caption;

    /// <summary>The Refresh button, moved to the folded line's middle height (designer-set, may be empty).</summary>
    public RectTransform? RefreshButton;

    /// <summary>The frame's height while folded, in canvas units: the buttons' row and its margins.</summary>
    public float CompactHeight = 128f;

    public static readonly Color SELECTED_COLOR = new(78 / 255f, 168 / 255f, 68 / 255f, 1f);
    public static readonly Color UNSELECTED_COLOR = new(74 / 255f, 74 / 255f, 74 / 255f, 1f);

    List<SceneObject> mButtons = new();
    int mActiveDataset = -1;
    bool? mCompactApplied;
    Vector2 mButtonsPosition;
    (Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position) mRefreshOpen;
    float mOpenHeight;

    /// <summary>The buttons, in dataset order.</summary>
    public IReadOnlyList<SceneObject> Buttons => mButtons;

    /// <summary>The selected button's index, -1 for none.</summary>
    public int ActiveDataset => mActiveDataset;

    /// <summary>Keeps the template out of view; its copies are what the user sees. When created, frame thread.</summary>
    protected override void Awake()
    {
        DatasetButtonTemplate?.SetActive(false);
    }

    /// <summary>Whether the panel is folded to one line: a dataset is loaded and the panel has a frame to fold.</summary>
    public bool IsCompact => mCompactApplied == true;

    /// <summary>Builds the buttons when <see cref="BuildOnStart"/> says so. Before the first frame, frame thread.</summary>
    protected override void Start()
    {
        if (BuildOnStart)
        {
            LoadDataSetsAndCreateButtons();
        }
    }

    /// <summary>
    /// Every frame, after the orientation layout has set the frame's size for the window: keeps the panel folded
    /// to one line while a dataset is loaded, so the loaded space stays in view, and open otherwise. Frame thread.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Frame is null || !Exists(Frame))
        {
            return;
        }
        var compact = mActiveDataset != -1;
        if (mCompactApplied != compact)
        {
            var row = Panel is null ? null : Panel.sceneObject.GetComponent<RectTransform>();
            if (mCompactApplied is null)
            {
                if (row is not null)
                {
                    mButtonsPosition = row.anchoredPosition;
                }
                if (RefreshButton is { } r)
                {
                    mRefreshOpen = (r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition);
                }
            }
            if (compact)
            {
                mOpenHeight = Frame.sizeDelta.Y;
            }
            else if (mCompactApplied == true)
            {
                Frame.sizeDelta = new Vector2(Frame.sizeDelta.X, mOpenHeight);
            }
            mCompactApplied = compact;
            Caption?.SetActive(!compact);
            if (row is { } buttons)
            {
                buttons.anchoredPosition = compact ? new Vector2(mButtonsPosition.X, (CompactHeight - buttons.sizeDelta.Y) / 2f) : mButtonsPosition;
            }
            if (RefreshButton is { } refresh)
            {
                var (anchorMin, anchorMax, pivot, position) = mRefreshOpen;
                refresh.anchorMin = compact ? new Vector2(anchorMin.X, 0.5f) : anchorMin;
                refresh.anchorMax = compact ? new Vector2(anchorMax.X, 0.5f) : anchorMax;
                refresh.pivot = compact ? new Vector2(pivot.X, 0.5f) : pivot;
                refresh.anchoredPosition = compact ? new Vector2(position.X, 0f) : position;
            }
        }
        // The orientation layout gives the frame its open size again on a window turn; folded, it keeps one line.
        if (compact && Frame.sizeDelta.Y != CompactHeight)
        {
            mOpenHeight = Frame.sizeDelta.Y;
            Frame.sizeDelta = new Vector2(Frame.sizeDelta.X, CompactHeight);
        }
    }

    /// <summary>Reads the storage folder again and makes one button per dataset; bound by the scene data. Frame thread.</summary>
    public void LoadDataSetsAndCreateButtons()
    {
        ClearOldButtons();
        var datasets = DirectoryScanner.GetDataSetsInFolder();
        EmptyNotice?.SetActive(datasets.Count == 0);
        if (DatasetButtonTemplate is null || Panel is null)
        {
            Log.Warning($"{sceneObject.name}: DatasetLoaderUI needs a button template and a panel; {datasets.Count} dataset(s) get no buttons.");
            return;
        }
        for (var i = 0; i < datasets.Count; i++)
        {
            var dataset = datasets[i];
            var index = i;
            var button = Instantiate(DatasetButtonTemplate, Panel);
            button.name = dataset.Name;
            if (button.GetComponent<Button>() is { } clicks)
            {
                clicks.onClick.AddListener(() => Loader?.TriggerAreaTargetLoading(dataset));
                clicks.onClick.AddListener(() => UpdateUI(index));
            }
            if (button.transform.childCount > 0 && button.transform.GetChild(0).sceneObject.GetComponent<Text>() is { } label)
            {
                label.text = dataset.Name;
            }
            button.SetActive(true);
            mButtons.Add(button);
            if (i == mActiveDataset)
            {
                SetColor(button, SELECTED_COLOR);
            }
        }
    }

    /// <summary>
    /// Marks the button at <paramref name="index"/> selected, or clears the selection when it is the selected one
    /// (or -1). An index that names no button changes nothing. Frame thread; also called by each button.
    /// </summary>
    public void UpdateUI(int index)
    {
        if (index < -1 || index >= mButtons.Count || (index == -1 && mActiveDataset == -1))
        {
            return;
        }
        if (index != -1 && index == mActiveDataset)
        {
            SetColor(mButtons[index], UNSELECTED_COLOR);
            mActiveDataset = -1;
            return;
        }
        for (var i = 0; i < mButtons.Count; i++)
        {
            SetColor(mButtons[i], i == index ? SELECTED_COLOR : UNSELECTED_COLOR);
        }
        mActiveDataset = index;
    }

    void ClearOldButtons()
    {
        foreach (var button in mButtons)
        {
            Destroy(button);
        }
        mButtons = new List<SceneObject>();
    }

    static void SetColor(SceneObject button, Color color)
    {
        if (Exists(button) && button.GetComponent<Image>() is { } image)
        {
            image.color = color;
        }
    }
}
