/*
 * Loads small JSON scenes through a DataTestBed and compares the resulting objects, component
 * fields and error texts with what the JSON asked for. A typical test creates a bed, writes any
 * assets, loads a scene, checks bed.Errors and then looks objects up by their path. The Probe
 * components record what they were given and when, which lets the tests see event calls and the
 * moment of Awake. Bad input must give one exact message while the rest of the scene still loads.
 * The last test uses SceneReader alone, without an engine.
 */
using System.Numerics;
using Kestrine;
using Kestrine.UI;

namespace Quenlith.Tests.Platform.Kestrine.Data;

public sealed class SceneBuilderTests
{
    /// <summary>
    /// Holder refers both to Early, listed before it, and to Late, listed after it, so one scene
    /// covers references in both directions. Some nested objects leave keys out on purpose: "wave"
    /// has no count, "range" no min and "link" no third value, and the test checks what those
    /// members then hold. "Level" stands before "maxLevel" so that applying the keys in plain file
    /// order would clamp it against the old maximum.
    /// </summary>
    const string KINDS_SCENE = """
    {
      // Comments and trailing commas are allowed.
      "objects": [
        { "name": "Early", "components": [ { "type": "ProbeReceiver" } ] },
        {
          "name": "Holder", "tag": "Player", "layer": 5,
          "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [
            {
              "type": "Quenlith.Tests.Platform.Kestrine.Data.ProbeKinds",
              "count": 42, "big": 9000000000, "speed": 1.5, "precise": 0.125, "flag": true, "label": "hello",
              "mode": "Fast", "looseMode": "slow", "flags": "Red, Blue",
              "offset": [1, 2], "direction": [0, 1, 0], "plane": [1, 2, 3, 4], "turn": [0, 90, 0],
              "hex": "#FF8000", "hexAlpha": "#00FF0080", "named": "cyan", "floats": [0.25, 0.5, 0.75],
              "area": [10, 20, 300, 400],
              "numbers": [1, 2, 3], "words": ["a", "b"], "points": [[1, 0, 0], [0, 0, 1]],
              "wave": { "amplitude": 3, "tags": ["x"], "anchor": "Late" },
              "link": { "Title": "Docs", "Url": "https://example.com" },
              "range": { "max": 9 },
              "waves": [ { "count": 5 }, { "amplitude": 0.5 } ],
              "maybe": null,
              "target": "Late",
              "targetTransform": "Late/Child",
              "receiver": "Early",
              "anyComponent": { "path": "Late/Child", "component": "ProbeReceiver" },
              "material": "Red", "mesh": "Cube", "shader": "Unlit", "template": "Card",
              "icon": "icons/busy", "anyTexture": "icons/busy",
              "mSecret": 77,
              "Level": 8, "maxLevel": 10,
            },
          ],
        },
        { "name": "Late", "children": [ { "name": "Child", "components": [ { "type": "ProbeReceiver" } ] } ] },
      ],
    }
    """;

    /// <summary>
    /// Prepares the assets that KINDS_SCENE names: the material Red, the template Card and the
    /// texture icons/busy. The scene itself is loaded by the test, since the texture loader has to
    /// be replaced first.
    /// </summary>
    static DataTestBed KindsBed()
    {
        var bed = new DataTestBed();
        bed.WriteMaterial("Red", """{ "color": "#FF0000" }""");
        bed.WriteTemplate("Card", """{ "name": "Card" }""");
        bed.Write("textures/icons/busy.png", "not really a png; the fake loader does not care");
        // Must come before the next line, which reaches the asset store through the running
        // engine.
        bed.Start();
        // Returns a 2 by 2 texture for whatever it is asked to load, so the text written as
        // busy.png is never decoded as an image.
        bed.Engine.Assets.TextureLoader = _ => new Texture2D(2, 2);
        return bed;
    }

    /// <summary>
    /// One large scene is used so that the kinds of value are also shown to work side by side on
    /// one component. The check for no errors comes first because a field that failed to fill would
    /// otherwise show up only as a puzzling wrong value further down.
    /// </summary>
    [Fact]
    public void Build_FixtureScene_FillsFieldsOfEveryKind()
    {
        using var bed = KindsBed();
        bed.LoadScene(KINDS_SCENE);

        Assert.Empty(bed.Errors);
        var holder = bed.Find("Holder");
        Assert.Equal("Player", holder.tag);
        Assert.Equal(5, holder.layer);
        Assert.Equal(new Vector3(1, 2, 3), holder.transform.localPosition);
        // Compared to three decimals, because the angle is worked out again from the stored
        // rotation and may come back slightly off 90.
        Assert.Equal(90f, holder.transform.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), holder.transform.localScale);

        var k = holder.GetComponent<ProbeKinds>()!;
        Assert.Equal(42, k.count);
        // 9000000000 is above the int maximum of 2147483647, so a conversion that passed through
        // int could not give this value.
        Assert.Equal(9000000000L, k.big);
        Assert.Equal(1.5f, k.speed);
        Assert.Equal(0.125, k.precise);
        Assert.True(k.flag);
        Assert.Equal("hello", k.label);
        Assert.Equal(ProbeMode.Fast, k.mode);
        // The scene writes "slow" in lower case, so this shows that enum names match without
        // regard to case.
        Assert.Equal(ProbeMode.Slow, k.looseMode);
        Assert.Equal(ProbeFlags.Red | ProbeFlags.Blue, k.flags);
        Assert.Equal(new Vector2(1, 2), k.offset);
        Assert.Equal(new Vector3(0, 1, 0), k.direction);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.plane);
        // Three numbers are read as Euler angles in degrees. The two rotations are compared by the
        // angle between them, which tolerates rounding in the single components.
        Assert.True(MathK.Angle(MathK.Euler(0, 90, 0), k.turn) < 0.01f);
        Assert.Equal(Color.FromBytes(255, 128, 0), k.hex);
        // The alpha pair comes last in the text: in "#00FF0080" the final 80 is hexadecimal for
        // 128.
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), k.hexAlpha);
        Assert.Equal(Color.cyan, k.named);
        // Only three numbers are given in the array, so alpha is filled in as 1, fully opaque.
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), k.floats);
        Assert.Equal(new Rect(10, 20, 300, 400), k.area);
        Assert.Equal([1, 2, 3], k.numbers);
        Assert.Equal(["a", "b"], k.words);
        Assert.Equal([Vector3.UnitX, Vector3.UnitZ], k.points);
        Assert.NotNull(k.wave);
        Assert.Equal(3f, k.wave.amplitude);
        // The JSON sets no count for "wave", so 2 is the value a new ProbeWave starts with. Nested
        // objects keep their defaults for keys that are left out.
        Assert.Equal(2, k.wave.count);
        Assert.Equal(["x"], k.wave.tags);
        // References inside a nested object are resolved as well, here to an object listed after
        // Holder.
        Assert.Same(bed.Find("Late"), k.wave.anchor);
        // Only Title and Url are given, so the 7 comes from the default of the third value.
        Assert.Equal(new ProbeLink("Docs", "https://example.com", 7), k.link);
        // "range" gives only max. The minimum must stay at its initial -1 and not fall to zero.
        Assert.Equal(-1f, k.range.min);
        Assert.Equal(9f, k.range.max);
        Assert.Equal(2, k.waves.Length);
        Assert.Equal(5, k.waves[0].count);
        Assert.Equal(0.5f, k.waves[1].amplitude);
        Assert.Null(k.maybe);
        Assert.Same(bed.Find("Late"), k.target);
        Assert.Same(bed.Find("Late/Child").transform, k.targetTransform);
        // A plain path is enough here, because the type of the field says which component to take
        // from the object.
        Assert.Same(bed.Get<ProbeReceiver>("Early"), k.receiver);
        // This entry names the component next to the path, which picks the ProbeReceiver on
        // Late/Child by its type name.
        Assert.Same(bed.Get<ProbeReceiver>("Late/Child"), k.anyComponent);
        Assert.Equal(Color.red, k.material!.color);
        // The field holds the very object that Load returns, so a material named in a scene is
        // shared and not copied for each user.
        Assert.Same(bed.Engine.Assets.Load<Material>("Red"), k.material);
        Assert.Equal("Cube", k.mesh!.name);
        Assert.Equal("Unlit", k.shader!.name);
        Assert.Equal("Card", k.template!.name);
        Assert.Equal("icons/busy", k.icon!.name);
        // Both fields name icons/busy and must receive one texture object, although the loader
        // would create a new one on each call.
        Assert.Same(k.icon, k.anyTexture);
        // The key "mSecret" fills the value that the Secret property reads back.
        Assert.Equal(77, k.Secret);
        // The property is set after the fields, so its clamp sees the new maximum.
        Assert.Equal(8, k.Level);
    }

    /// <summary>
    /// A points forward to C/Deep and B, while B points back to A, so neither creation order nor a
    /// single pass over the file could satisfy both. The receiver is given once as a plain path and
    /// once as an object with path and component; both forms must lead to the same kind of result.
    /// </summary>
    [Fact]
    public void Build_References_ResolveForwardAndBackward()
    {
        using var bed = new DataTestBed();
        bed.LoadScene("""
        {
          "objects": [
            { "name": "A", "components": [ { "type": "ProbeReceiver" }, { "type": "ProbeClone", "outside": "C/Deep", "insideReceiver": "B" } ] },
            { "name": "B", "components": [ { "type": "ProbeReceiver" }, { "type": "ProbeClone", "outside": "A", "insideReceiver": { "path": "A", "component": "ProbeReceiver" } } ] },
            { "name": "C", "children": [ { "name": "Deep" } ] }
          ]
        }
        """);

        Assert.Empty(bed.Errors);
        Assert.Same(bed.Find("C/Deep"), bed.Get<ProbeClone>("A").outside);
        Assert.Same(bed.Get<ProbeReceiver>("B"), bed.Get<ProbeClone>("A").insideReceiver);
        Assert.Same(bed.Find("A"), bed.Get<ProbeClone>("B").outside);
        Assert.Same(bed.Get<ProbeReceiver>("A"), bed.Get<ProbeClone>("B").insideReceiver);
    }

    /// <summary>
    /// The "rect" entry and a RectTransform in "components" describe the same part of the object
    /// and must end up in one component. The component entry is applied later and wins where both
    /// give a value: the pivot goes from (0.5, 1) to (0, 0), while anchors, size and position stay
    /// as "rect" set them.
    /// </summary>
    [Fact]
    public void Build_RectAndComponentEntries_FillOneRectTransform()
    {
        using var bed = new DataTestBed();
        bed.LoadScene("""
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Canvas", "sortingOrder": 3 } ], "children": [
              { "name": "Panel",
                "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "size": [-96, 220], "position": [0, -54] },
                "components": [ { "type": "RectTransform", "pivot": [0, 0] }, { "type": "Image", "color": "#2F6FED", "cornerRadius": 24, "fields": { "type": "Filled" } } ] }
            ] }
          ]
        }
        """);

        Assert.Empty(bed.Errors);
        var panel = bed.Find("Canvas/Panel");
        var rect = Assert.Single(panel.GetComponents<RectTransform>());
        Assert.Equal(new Vector2(0, 1), rect.anchorMin);
        Assert.Equal(new Vector2(1, 1), rect.anchorMax);
        Assert.Equal(new Vector2(0, 0), rect.pivot);
        Assert.Equal(new Vector2(-96, 220), rect.sizeDelta);
        Assert.Equal(new Vector2(0, -54), rect.anchoredPosition);
        var image = panel.GetComponent<Image>()!;
        Assert.Equal(24f, image.cornerRadius);
        // The key "type" already names the component, so a field that is itself called type can be
        // set only through the nested "fields" object.
        Assert.Equal(ImageType.Filled, image.type);
        Assert.Equal(3, bed.Get<Canvas>("Canvas").sortingOrder);
    }

    /// <summary>
    /// Each row pairs the JSON keys of a binding with the text ProbeReceiver records for the
    /// resulting call. The two Pick rows show how an overload is chosen by the number: 2 goes to
    /// the int version and 2.5 to the float version. SetTarget takes an object with a path, and
    /// Ping has no argument at all.
    /// </summary>
    public static TheoryData<string, string> Constants => new()
    {
        { "\"method\": \"SetInt\", \"arg\": 3", "SetInt 3" },
        { "\"method\": \"SetFloat\", \"arg\": 0.25", "SetFloat 0.25" },
        { "\"method\": \"SetText\", \"arg\": \"hi there\"", "SetText hi there" },
        { "\"method\": \"SetFlag\", \"arg\": true", "SetFlag True" },
        { "\"method\": \"SetTarget\", \"arg\": { \"path\": \"Other/Leaf\" }", "SetTarget Other/Leaf" },
        { "\"method\": \"SetMode\", \"arg\": \"Slow\"", "SetMode Slow" },
        { "\"method\": \"Pick\", \"arg\": 2", "Pick(int) 2" },
        { "\"method\": \"Pick\", \"arg\": 2.5", "Pick(float) 2.5" },
        { "\"method\": \"Ping\"", "Ping" },
    };

    /// <summary>
    /// The row's keys are spliced into an onClick binding, the button is invoked from code, and the
    /// recorded calls are compared as a whole list, so a second or missing call fails too. The
    /// button is listed before its receiver, which makes the target a forward reference.
    /// </summary>
    [Theory]
    [MemberData(nameof(Constants))]
    public void UiEventBinding_ConstantArgument_IsConvertedToTheParameter(string binding, string expectedCall)
    {
        using var bed = new DataTestBed();
        // With two dollar signs, single braces are plain JSON text and only double braces insert a
        // value.
        bed.LoadScene($$"""
        {
          "objects": [
            { "name": "Button", "components": [ { "type": "Button", "onClick": [ { "target": "Receiver", "component": "ProbeReceiver", {{binding}} } ] } ] },
            { "name": "Receiver", "components": [ { "type": "ProbeReceiver" } ] },
            { "name": "Other", "children": [ { "name": "Leaf" } ] }
          ]
        }
        """);

        Assert.Empty(bed.Errors);
        bed.Get<Button>("Button").onClick.Invoke();
        Assert.Equal([expectedCall], bed.Get<ProbeReceiver>("Receiver").calls);
    }

    /// <summary>
    /// When a binding has no "arg", the value of the event goes to the method: 0.75 from the slider
    /// reaches SetFloat. Ping takes no parameter and is still called, after SetFloat, in the order
    /// of the list. The toggle's binding names no component, so SetActive is looked up on the
    /// object itself.
    /// </summary>
    [Fact]
    public void UiEventBinding_WithoutArg_PassesTheEventValue()
    {
        using var bed = new DataTestBed();
        bed.LoadScene("""
        {
          "objects": [
            { "name": "Controls", "components": [
              { "type": "Slider", "onValueChanged": [ { "target": "Receiver", "component": "ProbeReceiver", "method": "SetFloat" }, { "target": "Receiver", "component": "ProbeReceiver", "method": "Ping" } ] },
              { "type": "Toggle", "onValueChanged": [ { "target": "Panel", "method": "SetActive" } ] }
            ] },
            { "name": "Receiver", "components": [ { "type": "ProbeReceiver" } ] },
            { "name": "Panel" }
          ]
        }
        """);

        Assert.Empty(bed.Errors);
        bed.Get<Slider>("Controls").onValueChanged.Invoke(0.75f);
        Assert.Equal(["SetFloat 0.75", "Ping"], bed.Get<ProbeReceiver>("Receiver").calls);
        var panel = bed.Find("Panel");
        // Panel starts active, so false has to come first to show a change. The true that follows
        // proves that the event's value is passed on and not a fixed one.
        bed.Get<Toggle>("Controls").onValueChanged.Invoke(false);
        Assert.False(panel.activeSelf);
        bed.Get<Toggle>("Controls").onValueChanged.Invoke(true);
        Assert.True(panel.activeSelf);
    }

    /// <summary>
    /// Each row holds component entries for Holder and the message expected after the file prefix,
    /// where ASSETS stands for the bed's assets folder. Rows that test a method or its argument
    /// place a ProbeReceiver on Holder first; without it the binding would fail earlier, with "no
    /// ProbeReceiver on", as the row aimed at Good shows. The number limits follow the types: a
    /// float ends near 3.4e38, so -3.5e38 is refused, and a double near 1.8e308, so 1e400 is.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { """{ "type": "NoSuchThing" }""", "Holder > NoSuchThing: unknown component type 'NoSuchThing'" },
        { """{ "type": "ProbeKinds", "nope": 1 }""", "Holder > ProbeKinds.nope: no field or property 'nope' on ProbeKinds" },
        { """{ "type": "ProbeKinds", "runtimeOnly": 1 }""", "Holder > ProbeKinds.runtimeOnly: no field or property 'runtimeOnly' on ProbeKinds" },
        { """{ "type": "ProbeKinds", "count": "abc" }""", "Holder > ProbeKinds.count: expected an integer (int), got \"abc\"" },
        { """{ "type": "ProbeKinds", "count": 1.5 }""", "Holder > ProbeKinds.count: expected an integer (int), got 1.5" },
        { """{ "type": "ProbeKinds", "flag": 1 }""", "Holder > ProbeKinds.flag: expected true or false, got 1" },
        { """{ "type": "ProbeKinds", "mode": "Sideways" }""", "Holder > ProbeKinds.mode: 'Sideways' is not a ProbeMode (one of Off, Slow, Fast)" },
        { """{ "type": "ProbeKinds", "hex": "#GG0000" }""", "Holder > ProbeKinds.hex: expected a colour (\"#RRGGBB\", \"#RRGGBBAA\", a name, or [r, g, b(, a)] in 0..1), got \"#GG0000\"" },
        { """{ "type": "ProbeKinds", "offset": [1, 2, 3] }""", "Holder > ProbeKinds.offset: expected an array of 2 numbers, got [1, 2, 3]" },
        { """{ "type": "ProbeKinds", "numbers": [1, "two"] }""", "Holder > ProbeKinds.numbers[1]: expected an integer (int), got \"two\"" },
        { """{ "type": "ProbeKinds", "wave": { "amplitud": 2 } }""", "Holder > ProbeKinds.wave.amplitud: no field or property 'amplitud' on ProbeWave" },
        { """{ "type": "ProbeKinds", "target": "Nowhere/Thing" }""", "Holder > ProbeKinds.target: no object at 'Nowhere/Thing'" },
        { """{ "type": "ProbeKinds", "receiver": "Good" }""", "Holder > ProbeKinds.receiver: no ProbeReceiver on 'Good'" },
        { """{ "type": "ProbeKinds", "receiver": { "path": "Good", "component": "ProbeKinds" } }""", "Holder > ProbeKinds.receiver: a ProbeKinds does not fit a field of type ProbeReceiver" },
        { """{ "type": "ProbeKinds", "mesh": "Blob" }""", "Holder > ProbeKinds.mesh: Mesh 'Blob' not found in ASSETS/models (looked for Blob.glb, Blob.gltf, Blob.obj; built-in: Cube, Sphere, Cylinder, Capsule, Plane, Quad)" },
        { """{ "type": "ProbeKinds", "material": "Nope" }""", "Holder > ProbeKinds.material: Material 'Nope' not found in ASSETS/materials" },
        { """{ "type": "ProbeKinds", "material": "../secrets" }""", "Holder > ProbeKinds.material: Asset '../secrets' (Material): not a valid asset name (names stay inside their assets folder)" },
        { """{ "type": "ProbeKinds", "onClick": [ { "target": "Good", "component": "ProbeReceiver", "method": "Nex" } ] }""", "Holder > ProbeKinds.onClick[0]: no ProbeReceiver on 'Good'" },
        { """{ "type": "ProbeReceiver" }, { "type": "ProbeKinds", "onClick": [ { "target": "Holder", "component": "ProbeReceiver", "method": "Nex" } ] }""", "Holder > ProbeKinds.onClick[0]: method 'Nex' not found on ProbeReceiver" },
        { """{ "type": "ProbeReceiver" }, { "type": "ProbeKinds", "onClick": [ { "target": "Holder", "component": "ProbeReceiver", "method": "SetInt", "arg": "x" } ] }""", "Holder > ProbeKinds.onClick[0].arg: expected an integer (int), got \"x\"" },
        { """{ "type": "ProbeReceiver" }, { "type": "ProbeKinds", "onClick": [ { "target": "Holder", "component": "ProbeReceiver", "method": "SetInt" } ] }""", "Holder > ProbeKinds.onClick[0]: method 'SetInt' on ProbeReceiver takes an int; give an \"arg\"" },
        { """{ "type": "ProbeReceiver" }, { "type": "ProbeKinds", "onValue": [ { "target": "Holder", "component": "ProbeReceiver", "method": "SetText" } ] }""", "Holder > ProbeKinds.onValue[0]: method 'SetText' on ProbeReceiver takes a string, but the event passes a float; give an \"arg\"" },
        { """{ "type": "ProbeReceiver" }, { "type": "ProbeKinds", "onClick": [ { "target": "Holder", "component": "ProbeReceiver", "method": "Ping", "arg": 1 } ] }""", "Holder > ProbeKinds.onClick[0]: method 'Ping' on ProbeReceiver takes no parameter, but the binding gives an \"arg\"" },
        { """{ "type": "ProbeReceiver" }, { "type": "ProbeKinds", "onClick": [ { "target": "Holder", "component": "ProbeReceiver", "method": "Pair", "arg": 1 } ] }""", "Holder > ProbeKinds.onClick[0]: method 'Pair' on ProbeReceiver takes more than one parameter" },
        { """{ "type": "ProbeKinds", "onClick": [ { "target": "Gone", "method": "SetActive", "arg": true } ] }""", "Holder > ProbeKinds.onClick[0]: no object at 'Gone'" },
        { """{ "type": "ProbeKinds", "onClick": [ { "target": "Good", "method": "SetActive", "arg": true, "args": 1 } ] }""", "Holder > ProbeKinds.onClick[0]: unknown key 'args' (a binding has target, component, method, arg)" },
        { """{ "type": "Component" }""", "Holder > Component: component type 'Component' is abstract" },
        // Numbers beyond a float's range would become infinity, and numbers that name no value would be kept as
        // values no code expects: both are named as errors.
        { """{ "type": "ProbeKinds", "speed": 1e39 }""", "Holder > ProbeKinds.speed: 1e39 is too large for a float (it would be infinity)" },
        { """{ "type": "ProbeKinds", "speed": -3.5e38 }""", "Holder > ProbeKinds.speed: -3.5e38 is too large for a float (it would be infinity)" },
        { """{ "type": "ProbeKinds", "precise": 1e400 }""", "Holder > ProbeKinds.precise: 1e400 is too large for a double (it would be infinity)" },
        { """{ "type": "ProbeKinds", "direction": [0, 1e39, 0] }""", "Holder > ProbeKinds.direction: 1e39 is too large for a float (it would be infinity)" },
        { """{ "type": "ProbeKinds", "hex": [1, 1, 1e39] }""", "Holder > ProbeKinds.hex: 1e39 is too large for a float (it would be infinity)" },
        { """{ "type": "ProbeKinds", "turn": [1e39, 0, 0] }""", "Holder > ProbeKinds.turn: 1e39 is too large for a float (it would be infinity)" },
        { """{ "type": "ProbeKinds", "mode": 7 }""", "Holder > ProbeKinds.mode: 7 is not a ProbeMode (Off = 0, Slow = 1, Fast = 2)" },
        { """{ "type": "ProbeKinds", "mode": -1 }""", "Holder > ProbeKinds.mode: -1 is not a ProbeMode (Off = 0, Slow = 1, Fast = 2)" },
        { """{ "type": "ProbeKinds", "flags": 4 }""", "Holder > ProbeKinds.flags: 4 is not a ProbeFlags (None = 0, Red = 1, Blue = 2)" },
    };

    /// <summary>
    /// A mistake may cost only the field or component it sits in. The ProbeAwake after the bad
    /// entry checks that the same object goes on loading, and Good checks that later objects do.
    /// The message must match in full, so a change to its wording has to be made in the table as
    /// well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Build_BadInput_GivesOneErrorNamingFileObjectComponentAndField_RestLoads(string components, string expected)
    {
        using var bed = new DataTestBed();
        var file = bed.LoadScene($$"""
        {
          "objects": [
            { "name": "Holder", "components": [ {{components}}, { "type": "ProbeAwake", "value": 4 } ] },
            { "name": "Good", "components": [ { "type": "ProbeAwake", "value": 5, "later": "Holder" } ] }
          ]
        }
        """);

        var error = Assert.Single(bed.Errors);
        Assert.Equal($"{file}: {expected.Replace("ASSETS", bed.AssetsRoot)}", error);
        Assert.Equal(4, bed.Get<ProbeAwake>("Holder").value);
        // The text was recorded by ProbeAwake itself, so it also shows that Good still woke up
        // with its reference to Holder resolved. The keys it was not given read as null and 0.
        Assert.Equal("value=5 later=Holder receiver=null group=0", bed.Get<ProbeAwake>("Good").seen);
    }

    /// <summary>
    /// The counterpart to the rows that refuse 7, -1 and 4. Mode 2 is the defined value Fast. Flags
    /// 3 has no name of its own but is made up of Red (1) and Blue (2), so it is accepted, whereas
    /// 4 contains a bit that no flag defines.
    /// </summary>
    [Fact]
    public void Build_EnumerationsByNumber_TakeDefinedValuesAndCombinedFlags()
    {
        using var bed = new DataTestBed();
        bed.LoadScene("""{ "objects": [ { "name": "Holder", "components": [ { "type": "ProbeKinds", "mode": 2, "flags": 3 } ] } ] }""");

        Assert.Empty(bed.Errors);
        var k = bed.Get<ProbeKinds>("Holder");
        Assert.Equal((ProbeMode.Fast, ProbeFlags.Red | ProbeFlags.Blue), (k.mode, k.flags));
    }

    /// <summary>
    /// These rows spoil keys of the object itself and not fields of a component, so the messages
    /// name only Holder and the key. Layers run from 0 to 31, which puts 40 out of range. An entry
    /// in "components" without a type has no name to report and is identified by its index.
    /// </summary>
    public static TheoryData<string, string> BadObjects => new()
    {
        { """ "position": [1, 2] """, "Holder > position: expected an array of 3 numbers" },
        { """ "scale": [1, 1e39, 1] """, "Holder > scale: 1e39 is too large for a float (it would be infinity)" },
        { """ "rect": { "size": [1e39, 0] } """, "Holder > rect.size: 1e39 is too large for a float (it would be infinity)" },
        { """ "active": "yes" """, "Holder > active: expected true or false" },
        { """ "layer": 40 """, "Holder > layer: expected an integer from 0 to 31" },
        { """ "rect": { "anchor": [0, 0] } """, "Holder > rect.anchor: unknown key (a rect has anchorMin, anchorMax, pivot, size, position)" },
        { """ "colour": "red" """, "Holder > colour: unknown key (an object has name, active, tag, layer, position, rotation, scale, rect, components, children, parent)" },
        { """ "components": [ { "enabled": false } ] """, "Holder > components[0]: expected an object with a \"type\" name" },
    };

    /// <summary>
    /// The whole error list is compared, so an additional message would fail the test. Holder must
    /// still exist although one of its keys was refused, and Good must be filled as usual.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadObjects))]
    public void Read_BadObjectEntry_GivesOneErrorNamingFileAndObject_RestLoads(string keys, string expected)
    {
        using var bed = new DataTestBed();
        var file = bed.LoadScene($$"""
        { "objects": [ { "name": "Holder", {{keys}} }, { "name": "Good", "components": [ { "type": "ProbeAwake", "value": 5 } ] } ] }
        """);

        Assert.Equal([$"{file}: {expected}"], bed.Errors);
        Assert.Equal(5, bed.Get<ProbeAwake>("Good").value);
        Assert.NotNull(bed.Engine.FindByPath("Holder"));
    }

    /// <summary>
    /// Covers text that breaks off in the middle, text that is no JSON at all and an empty file.
    /// Before is loaded first so that there is an old scene to replace: after the failed load the
    /// active scene is called Broken and has no objects, so Old must not survive.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"name\": \"A\" }, ")]
    [InlineData("not json at all")]
    [InlineData("")]
    public void LoadScene_InvalidJson_GivesOneError_AndTheEngineRunsOn(string text)
    {
        using var bed = new DataTestBed();
        bed.WriteScene("Before", """{ "objects": [ { "name": "Old" } ] }""");
        var bad = bed.WriteScene("Broken", text);
        bed.WriteSceneList("Before", "Broken");
        var engine = bed.Start();
        engine.LoadScene("Before");

        engine.LoadScene("Broken");
        // Runs frames on the empty scene to show that the failed load leaves the engine able to
        // continue.
        engine.RunFrames(2);

        var error = Assert.Single(bed.Errors);
        // Only the beginning is fixed, since the rest of the message describes the particular
        // parse error and differs between the three texts.
        Assert.StartsWith($"{bad}: invalid JSON: ", error);
        Assert.Equal("Broken", engine.ActiveScene.name);
        Assert.Empty(engine.ActiveScene.GetRootObjects());
    }

    /// <summary>
    /// The path is built but no file is written there. The load must report this as an error in the
    /// list and return normally, without throwing.
    /// </summary>
    [Fact]
    public void LoadSceneFile_MissingFile_GivesOneError()
    {
        using var bed = new DataTestBed();
        var engine = bed.Start();
        var path = Path.Combine(bed.AssetsRoot, "scenes", "Nope.json");

        engine.LoadSceneFile(path);

        Assert.Equal([$"{path}: the file is missing"], bed.Errors);
    }

    /// <summary>
    /// First refers to Last and Last/Inner, which come after it in the file. Its ProbeAwake notes
    /// in Awake what its fields hold at that moment, so the expected text can appear only if the
    /// later objects are created and the references set before Awake runs. The 2 is the number of
    /// entries in "group".
    /// </summary>
    [Fact]
    public void Awake_SeesEveryFieldFilled_IncludingReferencesLaterInTheFile()
    {
        using var bed = new DataTestBed();
        bed.LoadScene("""
        {
          "objects": [
            { "name": "First", "components": [ { "type": "ProbeAwake", "value": 9, "later": "Last/Inner", "laterReceiver": "Last", "group": ["Last", "Last/Inner"] } ] },
            { "name": "Last", "components": [ { "type": "ProbeReceiver" } ], "children": [ { "name": "Inner" } ] }
          ]
        }
        """);

        Assert.Empty(bed.Errors);
        Assert.Equal("value=9 later=Last/Inner receiver=Last group=2", bed.Get<ProbeAwake>("First").seen);
    }

    /// <summary>
    /// Loading an inactive object fills its fields but leaves its components in the Attached state.
    /// Below is active by its own flag, yet it has to wait too, because its parent is inactive.
    /// Only the activation of Hidden starts the hooks for both.
    /// </summary>
    [Fact]
    public void InactiveObjects_StayInactive_AndAwakeOnlyWhenActivated()
    {
        using var bed = new DataTestBed();
        bed.LoadScene("""
        {
          "objects": [
            { "name": "Hidden", "active": false, "components": [ { "type": "ProbeAwake", "value": 1, "later": "Shown" } ],
              "children": [ { "name": "Below", "components": [ { "type": "ProbeAwake", "value": 2 } ] } ] },
            { "name": "Shown", "components": [ { "type": "ProbeAwake", "value": 3 }, { "type": "ProbeReceiver", "enabled": false } ] }
          ]
        }
        """);
        var engine = bed.Engine;
        var hidden = bed.Find("Hidden");

        Assert.Empty(bed.Errors);
        Assert.False(hidden.activeSelf);
        Assert.False(hidden.activeInHierarchy);
        Assert.True(bed.Find("Hidden/Below").activeSelf);
        Assert.False(bed.Find("Hidden/Below").activeInHierarchy);
        Assert.Equal(LifecycleState.Attached, bed.Get<ProbeAwake>("Hidden").State);
        Assert.Equal(LifecycleState.Attached, bed.Get<ProbeAwake>("Hidden/Below").State);
        Assert.False(bed.Get<ProbeReceiver>("Shown").enabled);
        // The journal holds entries for Shown alone, although Hidden stands earlier in the file.
        Assert.Equal(["Awake Shown", "OnEnable Shown"], HookJournal.Of(engine));

        // Passing frames must not wake the components either; only SetActive may do so.
        engine.RunFrames(3);
        Assert.Equal(LifecycleState.Attached, bed.Get<ProbeAwake>("Hidden").State);

        hidden.SetActive(true);

        // Read straight after SetActive, with no frame in between, so the hooks must run within
        // that call. The parent comes before the child, and each object finishes Awake and
        // OnEnable before the next one begins.
        Assert.Equal(["Awake Shown", "OnEnable Shown", "Awake Hidden", "OnEnable Hidden", "Awake Hidden/Below", "OnEnable Hidden/Below"], HookJournal.Of(engine));
        // The fields filled at load time, with the reference to Shown, are still in place when the
        // late Awake reads them.
        Assert.Equal("value=1 later=Shown receiver=null group=0", bed.Get<ProbeAwake>("Hidden").seen);
    }

    /// <summary>
    /// Early asks for a parent that is defined only by the next entry, so parents have to be
    /// assigned after the objects exist. Stray names a parent that does not exist: it is kept,
    /// stays at the root and causes the only error.
    /// </summary>
    [Fact]
    public void TopLevelEntry_WithParent_GoesUnderIt_EvenWhenTheParentComesLater()
    {
        using var bed = new DataTestBed();
        bed.LoadScene("""
        {
          "objects": [
            { "name": "Early", "parent": "Canvas/Panel" },
            { "name": "Canvas", "children": [ { "name": "Panel" } ] },
            { "name": "Stray", "parent": "Missing" }
          ]
        }
        """);

        Assert.Same(bed.Find("Canvas/Panel").transform, bed.Find("Canvas/Panel/Early").transform.parent);
        Assert.Equal(["Canvas", "Stray"], bed.Engine.ActiveScene.GetRootObjects().Select(o => o.name));
        var error = Assert.Single(bed.Errors);
        // The reported path is put together from the requested parent and the object's name, which
        // is why it reads Missing/Stray although the object stays at the root.
        Assert.EndsWith("Missing/Stray > parent: no object at 'Missing'; the object stays at the scene root", error);
    }

    /// <summary>
    /// SceneReader only turns the file into a SceneDocument, so it must work on another thread with
    /// no engine started. Component types are not looked up at this stage: "Anything" is kept as
    /// plain text and gives no error.
    /// </summary>
    [Fact]
    public void SceneReader_OnAWorkerThread_ReadsWithoutAnEngine()
    {
        // The random part of the name keeps test runs that happen at the same time from sharing
        // one file in the temporary folder.
        var path = Path.Combine(Path.GetTempPath(), $"kestrine-read-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """
        { "objects": [ { "name": "Root", "rect": { "size": [10, 20] }, "children": [ { "name": "Leaf", "components": [ { "type": "Anything", "x": 1 } ] } ] },
                       { "template": "Card", "parent": "Root", "set": { "Label:Text.text": "Hi", ":ProbeCard.count": 2 } }, ] }
        """);
        try
        {
            SceneDocument? read = null;
            var worker = new Thread(() => read = SceneReader.Read(path));
            worker.Start();
            // Waits for the worker to finish, so that the variable it assigns is set before it is
            // used below.
            worker.Join();
            var doc = read!;

            Assert.Empty(doc.Errors);
            Assert.Equal(2, doc.Objects.Count);
            var root = doc.Objects[0];
            Assert.Equal(new Vector2(10, 20), root.Rect!.Size);
            Assert.Equal("Root/Leaf", root.Children[0].Path);
            Assert.Equal("Anything", root.Children[0].Components[0].Type);
            var entry = doc.Objects[1];
            // The entry has no name of its own, so its path is formed from the parent and the
            // template name: Root/Card.
            Assert.Equal(("Card", "Root", "Root/Card"), (entry.Template, entry.Parent, entry.Path));
            // A "set" key splits into object path, component type and field: "Label:Text.text"
            // gives Label, Text and text. With nothing before the colon, as in ":ProbeCard.count",
            // the object path is empty.
            Assert.Equal([("Label", "Text", "text"), ("", "ProbeCard", "count")], entry.Set.Select(s => (s.ObjectPath, s.ComponentType, s.Field)));
        }
        finally
        {
            // Placed in the finally block so that the file is removed even when an assertion above
            // fails.
            File.Delete(path);
        }
    }
}
