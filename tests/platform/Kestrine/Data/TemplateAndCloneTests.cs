/*
 * Checks how objects are built from template files and how live objects are cloned, both through
 * EngineObject.Instantiate and through "template" entries in scene files. Each test writes its
 * JSON assets into a new DataTestBed, loads a scene that names them, then inspects the built
 * objects and bed.Errors. The probe components make results visible: they hold the references that
 * paths resolved to, list the calls they received, and keep the text seen in Awake. Most checks
 * compare identity rather than names, because copies share the names of their source.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.Data;

public sealed class TemplateAndCloneTests
{
    /// <summary>
    /// "Label" is a path inside the template and serves two kinds of field: label takes the object,
    /// receiver takes the ProbeReceiver on it. "World/Spot" has no match inside the template, so a
    /// scene used with this card has to supply it.
    /// </summary>
    const string CARD = """
    {
      "name": "Card",
      "position": [0, 1, 0],
      "components": [
        { "type": "ProbeCard", "label": "Label", "receiver": "Label", "sceneTarget": "World/Spot", "title": "plain",
          "onPick": [ { "target": "Label", "component": "ProbeReceiver", "method": "SetText", "arg": "picked" } ] },
        { "type": "ProbeAwake", "later": "Label", "laterReceiver": "Label" }
      ],
      "children": [
        { "name": "Label", "components": [ { "type": "ProbeReceiver" }, { "type": "Text", "text": "default" } ] }
      ]
    }
    """;

    /// <summary>
    /// Writes the template but loads no scene, because each test needs different surroundings for
    /// the card. The caller owns the bed and disposes it.
    /// </summary>
    static DataTestBed CardBed()
    {
        var bed = new DataTestBed();
        bed.WriteTemplate("Card", CARD);
        return bed;
    }

    [Fact]
    public void Template_InstantiatedTwice_GivesIndependentCopiesWithRelativeReferences()
    {
        using var bed = CardBed();
        bed.LoadScene("""{ "objects": [ { "name": "World", "children": [ { "name": "Spot" } ] }, { "name": "Shelf" } ] }""");
        // Loaded once and instantiated twice, so anything the two copies shared through the
        // template would show up in the checks below.
        var template = Assets.Load<Template>("Card")!;
        var shelf = bed.Find("Shelf").transform;

        var first = EngineObject.Instantiate(template, shelf);
        var second = EngineObject.Instantiate(template, shelf);

        Assert.Empty(bed.Errors);
        Assert.NotSame(first, second);
        // Both copies keep the plain name "Card" with no suffix, so the path Shelf/Card is
        // ambiguous; the test therefore works with the returned references.
        Assert.Equal(["Card", "Card"], shelf.Children.Select(c => c.sceneObject.name));
        Assert.Equal(new Vector3(0, 1, 0), second.transform.localPosition);
        var a = first.GetComponent<ProbeCard>()!;
        var b = second.GetComponent<ProbeCard>()!;
        // Each copy has its own child called Label. Only an identity check shows that the path was
        // resolved from that copy's root and not to the first Label found.
        Assert.Same(first.transform.Find("Label")!.sceneObject, a.label);
        Assert.Same(second.transform.Find("Label")!.sceneObject, b.label);
        Assert.Same(second.transform.Find("Label")!.sceneObject.GetComponent<ProbeReceiver>(), b.receiver);
        // A path that is not inside the template resolves from the scene root.
        Assert.Same(bed.Find("World/Spot"), a.sceneTarget);
        Assert.Same(bed.Find("World/Spot"), b.sceneTarget);
        // Awake of each copy ran with its own fields already filled.
        Assert.Equal("value=0 later=Shelf/Card/Label receiver=Shelf/Card/Label group=0", first.GetComponent<ProbeAwake>()!.seen);

        // Only the second copy's event is raised. An empty call list on the first shows that the
        // binding's target was resolved per copy too.
        b.onPick.Invoke();
        Assert.Empty(a.receiver!.calls);
        Assert.Equal(["SetText picked"], b.receiver!.calls);
        a.title = "changed";
        Assert.Equal("plain", b.title);
    }

    [Fact]
    public void TemplateEntry_TakesNamePoseAndSetOverrides()
    {
        // A "set" key reads as child path, colon, component, dot, member. An empty path means the
        // template's root, so ":ProbeCard.count" sets count on First itself, while
        // "Label:Text.text" reaches its child.
        using var bed = CardBed();
        bed.LoadScene("""
        {
          "objects": [
            { "name": "World", "children": [ { "name": "Spot" } ] },
            { "name": "Canvas", "components": [ { "type": "Canvas" } ] },
            { "template": "Card", "name": "First", "parent": "Canvas", "position": [5, 0, 0], "active": false,
              "rect": { "size": [300, 100] },
              "set": {
                "Label:Text.text": "Hello",
                ":ProbeCard.count": 3,
                ":ProbeCard.sceneTarget": "World",
                ":ProbeCard.onPick": [ { "target": "Label", "component": "ProbeReceiver", "method": "SetInt", "arg": 8 } ],
                "Label:ProbeReceiver.enabled": false
              } },
            { "template": "Card", "parent": "Canvas" }
          ]
        }
        """);

        Assert.Empty(bed.Errors);
        // Both entries stand at the top level of the file, but "parent" places them under Canvas.
        // The second gives no name and so keeps the template's "Card".
        var first = bed.Find("Canvas/First");
        var plain = bed.Find("Canvas/Card");
        Assert.Equal(new Vector3(5, 0, 0), first.transform.localPosition);
        Assert.False(first.activeSelf);
        Assert.Equal(new Vector2(300, 100), first.GetComponent<RectTransform>()!.sizeDelta);
        Assert.Equal("Hello", first.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.text);
        // The second entry has no overrides and must still show the template's values, which
        // proves that the first entry's changes stayed with its own instance.
        Assert.Equal("default", plain.transform.Find("Label")!.sceneObject.GetComponent<Text>()!.text);
        var card = first.GetComponent<ProbeCard>()!;
        Assert.Equal(3, card.count);
        Assert.Same(bed.Find("World"), card.sceneTarget);
        Assert.False(card.receiver!.enabled);
        Assert.Same(bed.Find("World/Spot"), plain.GetComponent<ProbeCard>()!.sceneTarget);

        // The override's bindings replace the template's.
        card.onPick.Invoke();
        // Appending would have given "SetText picked" and then "SetInt 8"; the single call shows
        // replacement. The call arrives although the receiver is disabled and its object inactive.
        Assert.Equal(["SetInt 8"], card.receiver.calls);
        // The entry's "active": false takes effect before the components start their lifecycle, so
        // the card is still only Attached, even after its event was invoked.
        Assert.Equal(LifecycleState.Attached, card.State);
    }

    [Fact]
    public void TemplateEntry_BadOverrides_AreErrorsNamingTheKey_AndTheRestApplies()
    {
        using var bed = CardBed();
        var file = bed.LoadScene("""
        {
          "objects": [
            { "template": "Card", "name": "Inst", "set": {
                "Nope:Text.text": "x",
                "Label:Image.color": "red",
                "Label:Text.txt": "x",
                ":Unknown.field": 1,
                ":ProbeCard.count": "many",
                "Label:Text.text": "applied"
            } },
            { "template": "Missing", "name": "Ghost" },
            { "name": "After" },
            { "name": "World", "children": [ { "name": "Spot" } ] }
          ]
        }
        """);

        // The bad keys fail at different points: missing object, missing component, missing
        // member, unknown type, unconvertible value. Messages are expected in file order and use
        // the instance name Inst, not Card. World stands after Inst in the file, yet no complaint
        // about the card's "World/Spot" is expected. Ghost's error is left out here and checked by
        // its prefix below.
        Assert.Equal(string.Join("\n",
        [
            $"{file}: Inst > set \"Nope:Text.text\": no object 'Nope' in template 'Card'",
            $"{file}: Inst > set \"Label:Image.color\": no Image on 'Inst/Label'",
            $"{file}: Inst > set \"Label:Text.txt\": no field or property 'txt' on Text",
            $"{file}: Inst > set \":Unknown.field\": unknown component type 'Unknown'",
            $"{file}: Inst > set \":ProbeCard.count\": expected an integer (int), got \"many\"",
        ]), string.Join("\n", bed.Errors.Where(e => !e.Contains("Ghost"))));
        Assert.Contains(bed.Errors, e => e.StartsWith($"{file}: Ghost > template: Template 'Missing' not found in ", StringComparison.Ordinal));
        // This key comes last in "set", so its value shows that the five failures before it did
        // not stop the remaining overrides.
        Assert.Equal("applied", bed.Find("Inst/Label").GetComponent<Text>()!.text);
        // A missing template costs only its own entry: After, which follows Ghost in the file, is
        // still built.
        Assert.NotNull(bed.Engine.FindByPath("After"));
        Assert.Null(bed.Engine.FindByPath("Ghost"));
    }

    [Fact]
    public void NestedTemplate_ResolvesFromItsOwnRoot_ThenTheEnclosingTemplate_ThenTheScene()
    {
        using var bed = new DataTestBed();
        // The three paths are chosen to stop at different levels: Label exists in the cell itself,
        // Title only in the enclosing Row, and Board only in the scene.
        bed.WriteTemplate("Cell", """{ "components": [ { "type": "ProbeCard", "label": "Label", "sceneTarget": "Title", "receiver": "Board" } ], "children": [ { "name": "Label" } ] }""");
        bed.WriteTemplate("Row", """{ "name": "Row", "children": [ { "name": "Title" }, { "template": "Cell", "name": "A" }, { "template": "Cell", "name": "B" } ] }""");
        bed.LoadScene("""{ "objects": [ { "name": "Board", "components": [ { "type": "ProbeReceiver" } ] }, { "template": "Row" } ] }""");

        Assert.Empty(bed.Errors);
        var a = bed.Get<ProbeCard>("Row/A");
        var b = bed.Get<ProbeCard>("Row/B");
        // A and B both contain a Label, so these two checks fail if the search starts at Row
        // instead of at the cell's own root.
        Assert.Same(bed.Find("Row/A/Label"), a.label);
        Assert.Same(bed.Find("Row/B/Label"), b.label);
        Assert.Same(bed.Find("Row/Title"), a.sceneTarget);
        Assert.Same(bed.Get<ProbeReceiver>("Board"), b.receiver);
    }

    [Fact]
    public void Template_ThatContainsItself_IsAnError_NotARunaway()
    {
        using var bed = new DataTestBed();
        var loop = bed.WriteTemplate("Loop", """{ "name": "Loop", "children": [ { "template": "Loop" } ] }""");
        bed.LoadScene("""{ "objects": [ { "template": "Loop" } ] }""");

        // Exactly one error is expected, so expansion has to stop at the first repeat instead of
        // reporting again at deeper levels.
        var error = Assert.Single(bed.Errors);
        // The message is prefixed with the template's file, where the faulty child entry is
        // written, not with the scene that used it.
        Assert.StartsWith($"{loop}: Loop > template: template 'Loop' contains itself", error);
        // Only the inner entry is refused; the outer Loop object still exists.
        Assert.NotNull(bed.Engine.FindByPath("Loop"));
    }

    [Fact]
    public void Clone_RemapsReferencesInsideTheCopy_AndKeepsThoseOutside()
    {
        using var bed = new DataTestBed();
        bed.WriteMaterial("Shared", """{ "color": "blue" }""");
        bed.LoadScene("""
        {
          "objects": [
            { "name": "Outside", "components": [ { "type": "ProbeReceiver" } ] },
            { "name": "Original", "tag": "Item", "layer": 3, "position": [1, 2, 3], "scale": [2, 2, 2],
              "components": [
                { "type": "ProbeClone", "inside": "Original/Part", "insideReceiver": "Original/Part", "outside": "Outside",
                  "list": ["Original/Part", "Outside", "Original"], "wave": { "amplitude": 4, "tags": ["t"], "anchor": "Original/Part" },
                  "numbers": [1, 2], "material": "Shared", "mHidden": 11,
                  "onPick": [ { "target": "Original/Part", "component": "ProbeReceiver", "method": "SetInt", "arg": 1 },
                              { "target": "Outside", "component": "ProbeReceiver", "method": "SetInt", "arg": 2 },
                              { "target": "Original/Part", "method": "SetActive", "arg": false } ] },
                { "type": "ProbeAwake", "value": 6, "later": "Original/Part" }
              ],
              "children": [
                { "name": "Part", "components": [ { "type": "ProbeReceiver", "enabled": false } ] },
                { "name": "Off", "active": false, "components": [ { "type": "ProbeAwake", "value": 1 } ] }
              ] }
          ]
        }
        """);
        Assert.Empty(bed.Errors);
        var original = bed.Find("Original");
        var source = original.GetComponent<ProbeClone>()!;
        // Added in code, not in the scene file. If the clone carried it over, invoking the copy's
        // event would add "code listener" to Outside's calls, and the exact list expected below
        // would fail.
        source.onPick.AddListener(() => bed.Get<ProbeReceiver>("Outside").calls.Add("code listener"));
        source.runtimeOnly = 99;
        source.callback = () => { };
        var parent = new SceneObject("Parent");
        // The offset separates local from world pose: the copy must keep local (1, 2, 3) under
        // this parent rather than have it adjusted to stay in place.
        parent.transform.localPosition = new Vector3(100, 0, 0);

        var copy = EngineObject.Instantiate(original, parent.transform);

        Assert.Empty(bed.Errors);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(("Original", "Item", 3), (copy.name, copy.tag, copy.layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), copy.transform.localScale);
        var part = copy.transform.Find("Part")!.sceneObject;
        var off = copy.transform.Find("Off")!.sceneObject;
        Assert.False(off.activeSelf);
        // Off was copied inactive, so its ProbeAwake stays Attached and has not been woken by the
        // cloning.
        Assert.Equal(LifecycleState.Attached, off.GetComponent<ProbeAwake>()!.State);
        Assert.False(part.GetComponent<ProbeReceiver>()!.enabled);

        var c = copy.GetComponent<ProbeClone>()!;
        Assert.NotSame(source, c);
        Assert.Same(part, c.inside);
        Assert.Same(part.GetComponent<ProbeReceiver>(), c.insideReceiver);
        Assert.Same(bed.Find("Outside"), c.outside);
        // The source list is Part, Outside, Original. Entries within the cloned tree, its root
        // included, map to their counterparts, while Outside stays the same object.
        Assert.Equal([part, bed.Find("Outside"), copy], c.list);
        Assert.NotSame(source.list, c.list);
        Assert.NotSame(source.wave, c.wave);
        Assert.Equal(4f, c.wave.amplitude);
        Assert.NotSame(source.wave.tags, c.wave.tags);
        Assert.Same(part, c.wave.anchor);
        Assert.Equal([1, 2], c.numbers);
        Assert.NotSame(source.numbers, c.numbers);
        // Lists and the nested wave object are duplicated, but the material is an asset and stays
        // shared between source and copy.
        Assert.Same(source.material, c.material);
        Assert.Equal(11, c.Hidden);
        Assert.Equal(0, c.runtimeOnly);
        Assert.Null(c.callback);
        // The path starts with Parent, so Awake ran after the copy was attached and its references
        // were remapped.
        Assert.Equal("value=6 later=Parent/Original/Part receiver=null group=0", copy.GetComponent<ProbeAwake>()!.seen);

        // Three bindings run: SetInt 1 on the copy's Part, SetInt 2 on the shared Outside, and
        // SetActive(false) on the copy's Part. The original Part must stay active and receive
        // nothing.
        c.onPick.Invoke();
        Assert.Equal(["SetInt 1"], part.GetComponent<ProbeReceiver>()!.calls);
        Assert.Equal(["SetInt 2"], bed.Get<ProbeReceiver>("Outside").calls);
        Assert.False(part.activeSelf);
        Assert.True(bed.Find("Original/Part").activeSelf);
        Assert.Empty(bed.Get<ProbeReceiver>("Original/Part").calls);
    }

    [Fact]
    public void Clone_WithoutParent_GoesToTheActiveSceneRoot_AndUnderItselfDoesNotRecurse()
    {
        using var bed = new DataTestBed();
        bed.LoadScene("""{ "objects": [ { "name": "Tree", "children": [ { "name": "Leaf" } ] } ]}""");
        var tree = bed.Find("Tree");

        var top = EngineObject.Instantiate(tree);
        // The destination lies inside the tree being copied. Tree holds only Leaf when the copy
        // starts, so the nested copy must hold only Leaf, while Tree itself ends with Leaf and the
        // new Tree.
        var nested = EngineObject.Instantiate(tree, tree.transform);

        Assert.Same(bed.Engine.ActiveScene, top.scene);
        Assert.Null(top.transform.parent);
        Assert.Equal(["Tree", "Tree"], bed.Engine.ActiveScene.GetRootObjects().Select(o => o.name));
        Assert.Equal(["Leaf", "Tree"], tree.transform.Children.Select(c => c.sceneObject.name));
        Assert.Equal(["Leaf"], nested.transform.Children.Select(c => c.sceneObject.name));
    }
}
