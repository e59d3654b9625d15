using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Framework;

/// <summary>
/// The menu's list, built before its first frame: one row per catalogue entry whose experience scene ("3-" plus
/// the key) is in the scene list, copied from a row template and bound to the menu's selection. Experiences that
/// arrive later show up without touching the menu scene. Frame thread.
/// </summary>
public class ExperienceList : Component
{
    /// <summary>The menu whose <see cref="SamplesMainMenu.OnMenuItemSelected"/> the rows call (designer-set).</summary>
    public SamplesMainMenu? menu;
    /// <summary>An inactive row with a Button, a "Title" text and a "Summary" text (designer-set).</summary>
    public SceneObject? rowTemplate;
    /// <summary>Where the rows go, top to bottom; its height is set to fit them (designer-set).</summary>
    public RectTransform? content;
    /// <summary>Shown when no experience is installed (designer-set, optional).</summary>
    public SceneObject? emptyNotice;
    public const string PICTURE = "Picture";
    public const string PICTURE_FOLDER = "ui/menu/";

    public float rowHeight = 104f;
    public float spacing = 14f;
    public float topPadding = 8f;

    static readonly Dictionary<string, string> sSummaries = new()
    {
        ["ImageTargets"] = "Printed pictures that grow 3D content",
        ["InstantImageTargets"] = "Targets made from images at run time",
        ["Sigilons"] = "Coded markers with an info panel",
        ["CylinderTargets"] = "A drone circling a can",
        ["MultiTargets"] = "Content around a printed box",
        ["CloudReco"] = "Pictures recognised in the cloud",
        ["ModelTargetsStandard"] = "Find a toy rover from a guide view",
        ["ModelTargetsAdvanced"] = "Find objects from any side",
        ["GroundPlane"] = "Place a chair on the floor",
        ["MidAir"] = "Fly a drone where you tap",
        ["ModelTargetsTest"] = "Model tracking with tracker settings",
        ["AreaTargets"] = "A scanned workshop with live labels",
        ["AreaTargetCapture"] = "Scan a room and test it",
        ["Barcodes"] = "Scan the code you aim at",
    };

    readonly List<string> mKeys = new();

    /// <summary>The catalogue keys of the rows, top to bottom.</summary>
    public IReadOnlyList<string> Keys => mKeys;

    /// <summary>Before the first frame: builds the rows.</summary>
    protected override void Start()
    {
        if (rowTemplate is null || content is null)
        {
            Log.Warning($"{sceneObject.name}: ExperienceList needs a row template and a content rectangle.");
            return;
        }
        rowTemplate.SetActive(false);
        var y = topPadding;
        foreach (var (key, title) in AboutScreenInfo.Titles)
        {
            if (!SceneManager.HasScene(SamplesMainMenu.EXPERIENCE_SCENE_PREFIX + key))
            {
                continue;
            }
            var row = EngineObject.Instantiate(rowTemplate, content.transform);
            row.name = key;
            var rect = row.GetComponent<RectTransform>();
            if (rect is not null)
            {
                rect.anchorMin = new Vector2(0, 1);
                rect.anchorMax = new Vector2(1, 1);
                rect.pivot = new Vector2(0.5f, 1);
                rect.sizeDelta = new Vector2(rect.sizeDelta.X, rowHeight);
                rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, -y);
            }
            SetText(row, "Title", title);
            SetText(row, "Summary", sSummaries.GetValueOrDefault(key, ""));
            SetPicture(row, key);
            var selected = key;
            row.GetComponent<Button>()?.onClick.AddListener(() => menu?.OnMenuItemSelected(selected));
            row.SetActive(true);
            mKeys.Add(key);
            y += rowHeight + spacing;
        }
        content.sizeDelta = new Vector2(content.sizeDelta.X, y);
        emptyNotice?.SetActive(mKeys.Count == 0);
    }

    /// <summary>The row's illustration of its experience (textures/ui/menu/KEY); a row without one hides the slot.</summary>
    static void SetPicture(SceneObject row, string key)
    {
        if (row.transform.Find(PICTURE)?.sceneObject is not { } slot || slot.GetComponent<Image>() is not { } image)
        {
            return;
        }
        image.sprite = Engine.RequireCurrent().Assets.TryLoad<Texture2D>(PICTURE_FOLDER + key);
        slot.SetActive(image.sprite is not null);
    }

    static void SetText(SceneObject row, string child, string value)
    {
        var text = row.transform.Find(child)?.sceneObject.GetComponent<Text>();
        if (text is not null)
        {
            text.text = value;
        }
    }
}
