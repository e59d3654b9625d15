/*
 * Exercises the coded-marker components one at a time: the id helpers, the handler with its
 * texture store and augmentations, the info panel and card, and the outline. SigilonFixture starts
 * an AR camera and then makes markers from a template, so a test picks the id, size, place and
 * picture itself. Tests call OnSigilonFound, OnSigilonLost and SetStatus directly instead of
 * feeding camera images, and run frames only where a component needs them to catch up. Device and
 * editor play mode differ in outline and fade range, so the editor case builds its own fixture.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Markers;
using Quenlith.Tests.Platform.Orvexa;

namespace Quenlith.Tests.Markers;

/// <summary>
/// The coded-marker components on their own: a running AR camera, a marker template, and instances made by hand with
/// the ids a test needs. The AR configuration sets an image limit of 6, so that putting back the configured value
/// can be told from putting back a fixed 4.
/// </summary>
public sealed class SigilonComponentTests : IDisposable
{
    readonly SigilonFixture mFixture = new(editor: false);

    ArFixture mAr => mFixture.Ar;

    OrvexaBehaviour mMain => mFixture.Main;

    public void Dispose() => mFixture.Dispose();

    SigilonBehaviour Marker(InstanceId id, Vector3 position = default, Vector2? size = null, bool image = true) => mFixture.Marker(id, position, size, image);

    (SigilonOutline Outline, LineRenderer Line) Outline(SigilonBehaviour marker) => mFixture.Outline(marker);

    /// <summary>
    /// Parse gives null for text that does not fit the type and the reason is discarded here, so a
    /// bad row only fails later, where the id is used.
    /// </summary>
    static InstanceId Id(InstanceIdType type, string text) => InstanceId.Parse(type, text, out _)!;

    /// <summary>
    /// The text and data type come back just as the id was made, spaces included, while the
    /// description depends on the number the text holds. So the string " 6 " still finds Drone,
    /// 2147483648, one past int.MaxValue, finds nothing, and the string -1 gives Unknown.
    /// </summary>
    [Theory]
    [InlineData(InstanceIdType.NUMERIC, "4", "Oxygen Tank", "4", "Numeric")]
    [InlineData(InstanceIdType.NUMERIC, "1", "Astronaut", "1", "Numeric")]
    [InlineData(InstanceIdType.NUMERIC, "2", "Drone", "2", "Numeric")]
    [InlineData(InstanceIdType.NUMERIC, "3", "Fissure", "3", "Numeric")]
    [InlineData(InstanceIdType.NUMERIC, "2147483648", "", "2147483648", "Numeric")]
    [InlineData(InstanceIdType.STRING, "-1", "Unknown", "-1", "String")]
    [InlineData(InstanceIdType.STRING, " 6 ", "Drone", " 6 ", "String")]
    [InlineData(InstanceIdType.BYTE, "0x1B0A", "", "0x1B0A", "Bytes")]
    public void IdText_DataType_AndDescription(InstanceIdType type, string id, string description, string text, string dataType)
    {
        var marker = Marker(Id(type, id));
        Assert.Equal(text, SigilonUtilities.GetSigilonId(marker));
        Assert.Equal(dataType, SigilonUtilities.GetSigilonDataType(marker));
        Assert.Equal(description, SigilonHandler.GetNumericSigilonDescription(marker));
    }

    [Fact]
    public void TextureCache_KeysOnTypeAndValue_ServesRepeats_AndANewHandlerDestroysTheOldTextures()
    {
        var handler = new SceneObject("Handler").AddComponent<SigilonHandler>();
        mAr.Engine.RunFrames(1);
        // The same digit as text and as a number must give two entries, so the value alone cannot
        // be the key.
        var text5 = Marker(InstanceId.Text("5")!);
        var number5 = Marker(InstanceId.Numeric(5));
        var a = SigilonHandler.RetrieveStoredTextureForSigilonTarget(text5)!;
        var b = SigilonHandler.RetrieveStoredTextureForSigilonTarget(number5)!;
        Assert.NotSame(a, b);
        // A different marker with an equal id gets the very same texture, which shows that the
        // store goes by id and not by marker object.
        Assert.Same(a, SigilonHandler.RetrieveStoredTextureForSigilonTarget(Marker(InstanceId.Text("5")!)));
        Assert.Equal(2, SigilonHandler.sSigilonInstanceTextures.Count);
        Assert.Equal(SigilonPattern.ImageSize, a.width);

        // A marker without a picture: nothing cached for good, tried again once it has one.
        Assert.Null(SigilonHandler.RetrieveStoredTextureForSigilonTarget(Marker(InstanceId.Numeric(9), image: false)));
        Assert.Contains(mAr.Log.Entries, e => e.Text == SigilonUtilities.LOG_NO_IMAGE);
        Assert.NotNull(SigilonHandler.RetrieveStoredTextureForSigilonTarget(Marker(InstanceId.Numeric(9))));

        EngineObject.Destroy(handler.sceneObject);
        new SceneObject("Handler 2").AddComponent<SigilonHandler>();
        // The store is static and outlives the handler object. Once the old handler is gone and
        // the new one has started, both the entries and the textures behind them must be gone, or
        // each handler would leave textures behind.
        mAr.Engine.RunFrames(2);
        Assert.Empty(SigilonHandler.sSigilonInstanceTextures);
        Assert.False(EngineObject.Exists(a));
        Assert.False(EngineObject.Exists(b));
    }

    [Fact]
    public void ImageLimit_RaisedWhileRunning_BackToTheConfiguredValueWhenStoppedOrDestroyed()
    {
        Assert.Equal(6, mMain.Configuration.MaxSimultaneousImageTargets);
        var handler = new SceneObject("Handler").AddComponent<SigilonHandler>();
        mAr.Engine.RunFrames(1);
        Assert.Equal(SigilonHandler.TRACKED_IMAGE_LIMIT, mMain.Configuration.MaxSimultaneousImageTargets);
        // Switching the camera behaviour off must restore 6 within the same call, as no frame runs
        // before the check; raising the limit again and destroying the handler are given frames to
        // take effect.
        mMain.enabled = false;
        Assert.Equal(6, mMain.Configuration.MaxSimultaneousImageTargets);
        mMain.enabled = true;
        mAr.Engine.RunFrames(2);
        Assert.Equal(SigilonHandler.TRACKED_IMAGE_LIMIT, mMain.Configuration.MaxSimultaneousImageTargets);
        EngineObject.Destroy(handler.sceneObject);
        mAr.Engine.RunFrames(1);
        Assert.Equal(6, mMain.Configuration.MaxSimultaneousImageTargets);
    }

    [Fact]
    public void FoundAndLost_PutTheIdsAugmentationOnTheMarker_KeepingItsTwoFixtures()
    {
        var handlerObject = new SceneObject("Handler");
        // Kept inactive until the table is filled, so the handler does not start up with an empty
        // one.
        handlerObject.SetActive(false);
        var handler = handlerObject.AddComponent<SigilonHandler>();
        var astronaut = new SceneObject("Astronaut");
        astronaut.transform.position = new Vector3(5, 5, 5);
        astronaut.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        handler.AugmentationObjects = [new AugmentationObject { SigilonID = "1", Augmentation = astronaut }];
        handlerObject.SetActive(true);
        mAr.Engine.RunFrames(1);
        // The marker stands at z = 1 so the two ways of attaching differ: keeping the scene
        // position (5, 5, 5) would give a local z of 4, where the check below wants 5.
        var marker = Marker(InstanceId.Numeric(1), new Vector3(0, 0, 1));
        // These stand for the template's own two children. The handler must add after them and, on
        // a loss, remove only what it added.
        new SceneObject("Outline").transform.SetParent(marker.transform, false);
        new SceneObject("Content").transform.SetParent(marker.transform, false);

        handler.OnSigilonFound(marker);
        // A second find without a loss between must not leave two augmentations; the frame that
        // follows lets any removal finish before the children are listed.
        handler.OnSigilonFound(marker);
        mAr.Engine.RunFrames(1);
        Assert.Equal(["Outline", "Content", "Astronaut"], Children(marker));
        // Its own local pose under the marker, not its place in the scene.
        Assert.Equal(new Vector3(5, 5, 5), marker.transform.GetChild(2).localPosition);
        Assert.Contains(mAr.Log.Entries, e => e.Text == "<color=cyan>Sigilon: Marker 1, ID:1 tracked</color>");

        handler.OnSigilonLost(marker);
        mAr.Engine.RunFrames(1);
        Assert.Equal(["Outline", "Content"], Children(marker));

        // An id the table does not list gets nothing.
        var other = Marker(InstanceId.Text("x")!);
        handler.OnSigilonFound(other);
        Assert.Equal(0, other.transform.childCount);
    }

    /// <summary>
    /// Names in sibling order, so a comparison checks the order of the children as well as which
    /// ones there are.
    /// </summary>
    static List<string> Children(SigilonBehaviour marker) =>
        Enumerable.Range(0, marker.transform.childCount).Select(i => marker.transform.GetChild(i).sceneObject.name).ToList();

    /// <summary>A panel with an animator of the show and hide states, and its image and text.</summary>
    PanelShowHide Panel()
    {
        // Inactive until its references are set, so the panel starts with all of them in place.
        // Both parameters must be declared as triggers under these names, because the test reads
        // ShowPanel back from the animator.
        var obj = new SceneObject("Panel");
        obj.SetActive(false);
        var panel = obj.AddComponent<PanelShowHide>();
        panel.PanelAnimator = obj.AddComponent<Animator>();
        panel.PanelAnimator.parameters = [new AnimatorParameter { name = "ShowPanel", type = AnimatorParameterType.Trigger }, new AnimatorParameter { name = "HidePanel", type = AnimatorParameterType.Trigger }];
        panel.PanelInfo = new SceneObject("Info").AddComponent<Text>();
        panel.PanelImage = new SceneObject("Picture").AddComponent<Image>();
        obj.SetActive(true);
        return panel;
    }

    [Fact]
    public void PanelAndCard_ShowATextIdAsWritten_EachInItsOwnOrder()
    {
        var panel = Panel();
        var marker = Marker(InstanceId.Text("<b>7</b>")!);
        var texture = SigilonHandler.RetrieveStoredTextureForSigilonTarget(marker);
        panel.Show(SigilonUtilities.GetSigilonId(marker), SigilonUtilities.GetSigilonDataType(marker), SigilonHandler.GetNumericSigilonDescription(marker), texture);
        // The panel puts the description after the id and the data type below; the card further
        // down has them the other way round. The description is empty here because the id is no
        // number. Had the id gone in unescaped, StripTags would have taken its tags and left a
        // bare 7.
        Assert.Equal("Sigilon Instance Id: \n<b>7</b> - \n\nSigilon Type: \nString", RichText.StripTags(panel.PanelInfo!.text));
        Assert.Same(texture, panel.PanelImage!.sprite);
        Assert.True(panel.PanelAnimator!.GetTrigger("ShowPanel"));

        // The card: the first text and the third image of the marker's objects.
        var card = new SceneObject("Content");
        card.transform.SetParent(marker.transform, false);
        var content = card.AddComponent<SigilonContentUI>();
        // Three images, so that the check can tell the third, which gets the picture, from the
        // first, which must stay empty.
        var images = Enumerable.Range(0, 3).Select(i =>
        {
            var o = new SceneObject($"Image{i}");
            o.transform.SetParent(card.transform, false);
            return o.AddComponent<Image>();
        }).ToList();
        var info = new SceneObject("Info").AddComponent<Text>();
        info.transform.SetParent(card.transform, false);
        var numeric = Marker(InstanceId.Numeric(3));
        // Moves the card under the numeric marker before filling it, since id 3 has a description
        // to show and the text id has none.
        card.transform.SetParent(numeric.transform, false);
        content.SetSigilonInfoCanvas(numeric);
        Assert.Equal("Sigilon Instance Id: \n3 - Numeric\n\nSigilon Type: \nFissure", RichText.StripTags(info.text));
        Assert.Null(images[0].sprite);
        Assert.NotNull(images[2].sprite);
    }

    /// <summary>
    /// Puts the text between colour tags, parses the whole and joins the runs, which must give back
    /// the input. The second row closes a noparse span from within, so wrapping the text in such a
    /// span would not be enough; the empty row must add nothing.
    /// </summary>
    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("a</noparse><size=400>b")]
    [InlineData("")]
    public void Escape_KeepsOutsideTextAsWritten(string text) =>
        Assert.Equal(text, string.Concat(RichText.Parse("<color=yellow>" + RichText.Escape(text) + "</color>").Select(static r => r.Text)));

    /// <summary>
    /// The rows fit a straight fall from 1 at 0.9 to 0 at 1.0, held at 0 beyond: at 0.95 the alpha
    /// is (1.0 - 0.95) / 0.1 = 0.5. The marker is set off from the camera along z only, so the
    /// offset is the distance.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1f)]
    [InlineData(0.95f, 0.5f)]
    [InlineData(1.0f, 0f)]
    [InlineData(3f, 0f)]
    public void Card_FadesWithTheDevicesDistance(float distance, float alpha)
    {
        var marker = Marker(InstanceId.Numeric(1), mMain.transform.position + new Vector3(0, 0, distance));
        var card = new SceneObject("Content");
        card.SetActive(false);
        card.transform.SetParent(marker.transform, false);
        var group = card.AddComponent<CanvasGroup>();
        card.AddComponent<SigilonContentUI>();
        card.SetActive(true);
        mAr.Engine.RunFrames(1);
        Assert.Equal(alpha, group.alpha, 3);
    }

    [Fact]
    public void Outline_RingsTheMarkerJustOutsideItsBorder_HiddenUntilExtendedTracked()
    {
        var marker = Marker(InstanceId.Numeric(1), size: new Vector2(0.1f, 0.05f));
        var (outline, line) = Outline(marker);
        Assert.False(line.enabled);
        // The reciprocal of the (2, 1, 4) that the fixture gives the outline object: 1/2 in x and
        // 1/4 in z.
        Assert.Equal(new Vector3(0.5f, 1, 0.25f), outline.transform.localScale);
        Assert.Equal("Unlit/Color", line.material!.shader!.name);

        marker.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        outline.OnSigilonFound(marker);
        // Each corner is half the marker's size plus a margin of 0.0015: 0.05 + 0.0015 = 0.0515 in
        // x and 0.025 + 0.0015 = 0.0265 in z, raised by 0.001 in y. The points go round the edge
        // in order, as a line drawn from one to the next would otherwise cross the marker.
        Vector3[] expected = [new(-0.0515f, 0.001f, 0.0265f), new(0.0515f, 0.001f, 0.0265f), new(0.0515f, 0.001f, -0.0265f), new(-0.0515f, 0.001f, -0.0265f)];
        Assert.Equal(4, line.positionCount);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(expected[i], line.GetPosition(i)) < 1e-6f, $"point {i}: {line.GetPosition(i)}");
        }
        // Plain tracking shows no outline on a device, even after a find. Each status change below
        // must act at once, since no frame runs between.
        Assert.False(line.enabled);
        marker.SetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
        Assert.True(line.enabled);
        Assert.Equal(SigilonOutline.EXTENDED_COLOR, line.material.color);
        marker.SetStatus(Status.NO_POSE, StatusInfo.NOT_OBSERVED);
        Assert.False(line.enabled);
    }

    [Fact]
    public void Outline_FoundTwiceWithoutALost_ThenLost_NoLongerFollowsTheMarker()
    {
        var marker = Marker(InstanceId.Numeric(1));
        var (outline, line) = Outline(marker);
        outline.OnSigilonFound(marker);
        // If each find added its own subscription to the marker, a single loss would remove one
        // and the other would still switch the line on below.
        outline.OnSigilonFound(marker);
        outline.OnSigilonLost(marker);
        marker.SetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
        Assert.False(line.enabled);
    }
}

/// <summary>The components in the editor's play mode (the playMode.editor setting), on an engine of their own.</summary>
public sealed class SigilonEditorPlayModeTests
{
    [Fact]
    public void EditorPlayMode_OutlineCyanWhileTrackedOrLimited_AndTheCardFadesNearer()
    {
        using var editor = new SigilonFixture(editor: true);
        var marker = editor.Marker(InstanceId.Numeric(1));
        var (outline, line) = editor.Outline(marker);
        outline.OnSigilonFound(marker);
        // In the editor TRACKED and LIMITED draw the line too, in the tracked colour, while
        // EXTENDED_TRACKED keeps its own. The colour is checked only while the line shows.
        foreach (var (status, shown) in new[] { (Status.TRACKED, true), (Status.LIMITED, true), (Status.NO_POSE, false) })
        {
            marker.SetStatus(status, StatusInfo.NORMAL);
            Assert.Equal(shown, line.enabled);
            if (shown)
            {
                Assert.Equal(SigilonOutline.TRACKED_COLOR, line.material!.color);
            }
        }
        marker.SetStatus(Status.EXTENDED_TRACKED, StatusInfo.NORMAL);
        Assert.Equal(SigilonOutline.EXTENDED_COLOR, line.material!.color);
        var card = new SceneObject("Content").AddComponent<SigilonContentUI>();
        // Nearer than on a device, where the card fades between 0.9 and 1.0. It is read with no
        // frame run, so the range must be set as soon as the component is added.
        Assert.Equal(new Vector2(0.5f, 0.6f), card.FadeRange);
    }
}

/// <summary>A running AR camera (image limit 6 from the configuration), the marker template, and makers of instances and outlines.</summary>
public sealed class SigilonFixture : IDisposable
{
    readonly SigilonBehaviour mTemplate;

    /// <summary>
    /// The order matters: the AR fixture brings up the engine that the handler is registered with
    /// and that the scene objects live in, so it comes first and the template last. The editor
    /// setting goes in at construction, which is why a fixture cannot change mode later.
    /// </summary>
    public SigilonFixture(bool editor)
    {
        Ar = editor ? new ArFixture(CONFIG, ("playMode.editor", "true")) : new ArFixture(CONFIG);
        SigilonHandler.Register(Ar.Engine);
        (_, Main, _) = Ar.RunningArCamera();
        mTemplate = new SceneObject("Sigilon").AddComponent<SigilonBehaviour>();
    }

    const string CONFIG = """{ "maxSimultaneousImageTargets": 6 }""";

    public ArFixture Ar { get; }

    public OrvexaBehaviour Main { get; }

    public void Dispose() => Ar.Dispose();

    /// <summary>An instance of the template with this id (and its picture unless told otherwise).</summary>
    public SigilonBehaviour Marker(InstanceId id, Vector3 position = default, Vector2? size = null, bool image = true) =>
        OrvexaWorld.Current.MakeInstance(mTemplate, $"Marker {id}", o =>
        {
            o.InstanceId = id;
            o.InstanceImage = image ? SigilonPattern.Render(id) : null;
            o.size = size ?? new Vector2(0.1f, 0.1f);
            o.targetName = $"Marker {id}";
            o.Template = mTemplate;
            o.transform.position = position;
        })!;

    /// <summary>An outline object with a line renderer on a marker, set up as the template's first child would be.</summary>
    public (SigilonOutline Outline, LineRenderer Line) Outline(SigilonBehaviour marker)
    {
        var obj = new SceneObject("Outline");
        // Inactive until both components are on, so the outline finds its line renderer when it
        // starts.
        obj.SetActive(false);
        obj.transform.SetParent(marker.transform, false);
        // Uneven on purpose of the scale check: different x and z values show up a mix-up of the
        // two axes.
        obj.transform.localScale = new Vector3(2, 1, 4);
        var line = obj.AddComponent<LineRenderer>();
        var outline = obj.AddComponent<SigilonOutline>();
        obj.SetActive(true);
        return (outline, line);
    }
}
