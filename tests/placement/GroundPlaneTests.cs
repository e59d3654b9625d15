using System.Numerics;
using Kestrine;
using Kestrine.UI;
using Orvexa;
using Quenlith.Placement;

namespace Quenlith.Tests.Placement;

/// <summary>
/// The ground-plane scene as a user meets it, in its own living room: the preview that follows the floor, the
/// guidance line, the reticles, placing the chair with a tap and moving, turning and scaling it with fingers.
/// </summary>
public sealed class GroundPlaneTests
{
    const string SCENE = "3-GroundPlane";
    const string CHAIR = "Anchor Stage/Chair";
    const string INSTRUCTION = "Canvas/SafeArea/HintPanel/Label";

    sealed class Scene : IDisposable
    {
        public Scene(params (string Key, string Value)[] ar)
        {
            S = new PlacementScene(SCENE, null, ar);
        }

        public Scene(float deltaTime)
        {
            S = new PlacementScene(SCENE, deltaTime);
        }

        public PlacementScene S { get; }

        public SceneObject Chair => S.Engine.FindByPath(CHAIR)!;

        public ProductPlacement Placement => S.Find<ProductPlacement>("Placement");

        public TouchHandler Gestures => S.Find<TouchHandler>("Placement");

        public AnchorBehaviour Stage => S.Find<AnchorBehaviour>("Anchor Stage");

        public string Instruction => S.Find<Text>(INSTRUCTION).text;

        public float ReticleAlpha => S.Find<CanvasGroup>("Canvas/ScreenReticle").alpha;

        /// <summary>The preview or placed chair is drawn: its renderer and its shadow's.</summary>
        public bool ChairShown => Chair.GetComponent<MeshRenderer>()!.enabled && S.Find<MeshRenderer>(CHAIR + "/Shadow").enabled;

        /// <summary>The surface indicator's renderers, all on (true), all off (false).</summary>
        public bool IndicatorShown
        {
            get
            {
                var renderers = S.Engine.FindByPath("Surface Indicator")!.GetComponentsInChildren<Renderer>(true);
                Assert.NotEmpty(renderers);
                Assert.True(renderers.All(r => r.enabled) || renderers.All(r => !r.enabled));
                return renderers[0].enabled;
            }
        }

        public bool Active(string indicator) => S.Engine.FindByPath(CHAIR + "/" + indicator)!.activeSelf;

        /// <summary>Looks down at the floor from the room's start and waits until tracking is steady and the floor is hit.</summary>
        public void LookAtTheFloor()
        {
            S.Play("device turn 0,20 30");
            S.WaitForTracking();
            S.Player.RunUntil(() => Placement.GroundPlaneHitReceived, 120, "a hit on the floor");
            S.Player.RunFrames(2);
        }

        public void PlaceChair()
        {
            LookAtTheFloor();
            S.Play("tap 50%,50%");
            Assert.True(Placement.IsPlaced);
        }

        public void Dispose() => S.Dispose();
    }

    /// <summary>Also with frames of a twentieth of a second, as in a slow window, where tracking steadies in fewer frames.</summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)]
    public void Tour_PlacesDragsTurnsAndScalesTheChair(float deltaTime)
    {
        using var scene = new Scene(deltaTime);
        var s = scene.S;
        s.Player.Play(File.ReadAllText(Path.Combine(s.Player.AssetsRoot, "input", "ground-plane-tour.txt")));

        Assert.Equal(1, s.Count(ProductPlacement.LOG_CONTENT_PLACED));
        Assert.Empty(s.Errors);
        Assert.True(scene.Placement.IsPlaced);
        Assert.Equal(Status.TRACKED, scene.Stage.TargetStatus.Status);
        // Dragged to the left over the floor: off its anchor, still on the rug it was placed on.
        var local = scene.Chair.transform.localPosition;
        Assert.True(local.X < -0.1f, $"the chair was not dragged left: {local}");
        Assert.Equal(scene.Stage.transform.position.Y, scene.Chair.transform.position.Y, 4);
        // Turned: a finger turn of 30 degrees is three times that of the chair, the other way round.
        var facing = scene.Chair.transform.forward;
        var camera = s.Main.transform.position - scene.Chair.transform.position;
        var turn = MathF.Acos(Vector3.Dot(Vector3.Normalize(new Vector3(facing.X, 0, facing.Z)), Vector3.Normalize(new Vector3(camera.X, 0, camera.Z)))) * 180 / MathF.PI;
        Assert.InRange(turn, 60f, 120f);
        // Six fingers switched pinching on, then the fingers spread from 200 to 260 px: 1.3 times the device scale.
        Assert.True(scene.Gestures.EnablePinchScaling);
        Assert.Equal(1.3f * 1.5385f * 0.65f, scene.Chair.transform.localScale.X, 2);
        Assert.Equal(GroundPlaneUI.CHAIR_CONTROLS_WITH_PINCH, scene.Instruction);
        Assert.Equal(
            [ProductPlacement.RESOURCES_CHAIR_BODY, ProductPlacement.RESOURCES_CHAIR_FRAME],
            scene.Chair.GetComponent<MeshRenderer>()!.sharedMaterials.Select(static m => m!.name));
    }

    [Fact]
    public void Preview_FollowsTheFloorSeeThrough_FacingTheViewer_UntilATapPlacesIt()
    {
        using var scene = new Scene();
        Assert.Equal(GroundPlaneUI.POINT_DEVICE_TO_GROUND_HINT, scene.Instruction);
        Assert.Equal(1f, scene.ReticleAlpha);
        Assert.False(scene.ChairShown);
        Assert.False(scene.IndicatorShown);

        scene.LookAtTheFloor();
        var s = scene.S;
        Assert.Equal(GroundPlaneUI.CHAIR_PLACEMENT_HINT, scene.Instruction);
        Assert.Equal(0f, scene.ReticleAlpha);
        Assert.True(scene.ChairShown);
        Assert.True(scene.IndicatorShown);
        var finder = s.Find<PlaneFinderBehaviour>("Plane Finder");
        Assert.Equal(finder.LastAutomaticHit!.Position, scene.Chair.transform.position);
        Assert.Equal(
            [ProductPlacement.RESOURCES_CHAIR_BODY_TRANSPARENT, ProductPlacement.RESOURCES_CHAIR_FRAME_TRANSPARENT],
            scene.Chair.GetComponent<MeshRenderer>()!.sharedMaterials.Select(static m => m!.name));
        Assert.Equal(ProductPlacement.RESOURCES_CHAIR_SHADOW_TRANSPARENT, s.Find<MeshRenderer>(CHAIR + "/Shadow").sharedMaterial!.name);
        // On a device the chair has 0.65 times its scale in the scene.
        Assert.Equal(new Vector3(1.5385f * 0.65f), scene.Chair.transform.localScale);

        // Turning sideways: the preview follows the hit and keeps facing the device.
        s.Play("device turn 25,0 30");
        s.Player.RunFrames(2);
        Assert.Equal(finder.LastAutomaticHit!.Position, scene.Chair.transform.position);
        var towards = s.Main.transform.position - scene.Chair.transform.position;
        Assert.True(Vector3.Dot(scene.Chair.transform.forward, Vector3.Normalize(new Vector3(towards.X, 0, towards.Z))) > 0.999f);

        // A finger on the screen hides the surface indicator for as long as it stays.
        // (Held longer than a tap, so that letting go places nothing.)
        s.Play("press 50%,70%");
        s.Player.RunFrames(40);
        Assert.False(scene.IndicatorShown);
        s.Play("release");
        s.Player.RunFrames(1);
        Assert.True(scene.IndicatorShown);

        s.Play("tap 50%,50%");
        Assert.Equal(1, s.Count(ProductPlacement.LOG_CONTENT_PLACED));
        Assert.True(scene.Stage.IsConfigured);
        Assert.Equal(Vector3.Zero, scene.Chair.transform.localPosition);
        Assert.Equal(
            [ProductPlacement.RESOURCES_CHAIR_BODY, ProductPlacement.RESOURCES_CHAIR_FRAME],
            scene.Chair.GetComponent<MeshRenderer>()!.sharedMaterials.Select(static m => m!.name));
        Assert.Equal(GroundPlaneUI.CHAIR_CONTROLS_WITHOUT_PINCH, scene.Instruction);
        Assert.Empty(s.Errors);

        // Looking up at the wall: no hit, so the point-at-the-ground hint and the screen reticle again; the placed chair stays.
        s.Play("device turn 0,-40 30");
        s.Player.RunFrames(2);
        Assert.Equal(GroundPlaneUI.POINT_DEVICE_TO_GROUND_HINT, scene.Instruction);
        Assert.Equal(1f, scene.ReticleAlpha);
        Assert.False(scene.IndicatorShown);
        Assert.True(scene.ChairShown);
    }

    /// <summary>
    /// The device's state with the floor still hit: the preview shows while the pose is tracked or limited for no
    /// named reason; the placement hint needs full tracking; the reticle stays as it was.
    /// </summary>
    [Theory]
    [InlineData("none", true, GroundPlaneUI.CHAIR_PLACEMENT_HINT, true)]
    [InlineData("limited", true, GroundPlaneUI.MOVE_TO_ANOTHER_PLACE_HINT, true)]
    [InlineData("relocalizing", false, GroundPlaneUI.MOVE_TO_ANOTHER_PLACE_HINT, false)]
    [InlineData("light", false, GroundPlaneUI.MOVE_TO_ANOTHER_PLACE_HINT, false)]
    [InlineData("features", false, GroundPlaneUI.MOVE_TO_ANOTHER_PLACE_HINT, false)]
    [InlineData("excessive-motion", false, GroundPlaneUI.MOVE_TO_ANOTHER_PLACE_HINT, false)]
    public void Guidance_FollowsTheDeviceState(string fault, bool chairShown, string instruction, bool indicatorShown)
    {
        using var scene = new Scene();
        scene.LookAtTheFloor();
        scene.S.Play($"device fault {fault}");
        scene.S.Player.RunFrames(5);

        Assert.True(scene.Placement.GroundPlaneHitReceived);
        Assert.Equal(chairShown, scene.ChairShown);
        Assert.Equal(instruction, scene.Instruction);
        Assert.Equal(indicatorShown, scene.IndicatorShown);
        Assert.Equal(0f, scene.ReticleAlpha);
    }

    [Fact]
    public void PlacedChair_OneFingerDragsItOverTheFloor_TwoFingersShowTheTurn_AControlTakesNoDrag()
    {
        using var scene = new Scene();
        scene.PlaceChair();
        var s = scene.S;
        var start = scene.Chair.transform.position;

        s.Play("press 50%,60%", "move 40%,62%", "move 35%,64%");
        Assert.True(scene.Active("TranslationIndicator"));
        Assert.False(scene.Active("RotationIndicator"));
        // The marks are unlit, as drawn for them, not lit with the model file's own material.
        Assert.All(["TranslationIndicator", "RotationIndicator"], indicator => Assert.Equal(
            ["ChairIndicator"], s.Find<MeshRenderer>(CHAIR + "/" + indicator).sharedMaterials.Select(static m => m!.name)));
        var moved = scene.Chair.transform.position;
        Assert.True(moved.X < start.X - 0.1f, $"from {start} to {moved}");
        Assert.Equal(start.Y, moved.Y, 4);
        s.Play("release");
        s.Player.RunFrames(1);
        Assert.False(scene.Active("TranslationIndicator"));

        s.Play("touches 0:200,700 1:340,700");
        Assert.True(scene.Active("RotationIndicator"));
        Assert.False(scene.Active("TranslationIndicator"));
        s.Play("touches");
        s.Player.RunFrames(1);
        Assert.False(scene.Active("RotationIndicator"));

        // Six fingers switch pinching on and the controls text says so from the next frame; five switch it off again.
        Assert.Equal(GroundPlaneUI.CHAIR_CONTROLS_WITHOUT_PINCH, scene.Instruction);
        s.Play("touches 0:330,500 1:300,552 2:240,552 3:210,500 4:240,448 5:300,448", "touches");
        Assert.Equal(GroundPlaneUI.CHAIR_CONTROLS_WITH_PINCH, scene.Instruction);
        s.Play("touches 0:330,500 1:300,552 2:240,552 3:210,500 4:240,448", "touches");
        Assert.Equal(GroundPlaneUI.CHAIR_CONTROLS_WITHOUT_PINCH, scene.Instruction);

        // A finger that went down on the options button works that control: the chair stays, no move is shown.
        var options = s.Engine.FindByPath("ARFrame/Canvas/SafeArea/OptionsButton")!.GetComponent<RectTransform>()!.GetScreenRect();
        var x = options.center.X;
        var y = s.Engine.Host.Height - options.center.Y;
        s.Play(FormattableString.Invariant($"press {x},{y}"), FormattableString.Invariant($"move {x - 30},{y + 200}"), FormattableString.Invariant($"move {x - 60},{y + 400}"));
        Assert.False(scene.Active("TranslationIndicator"));
        Assert.Equal(moved, scene.Chair.transform.position);
        s.Play("release");
    }

    /// <summary>
    /// Once the chair is placed the surface reticle hides where the chair stands over the hit or in front of it (it
    /// would show only in bits through the frame), and shows on the free floor, where a tap would move the chair.
    /// </summary>
    [Theory]
    [InlineData("wait", false)]                        // the hit is the anchor, under the seat
    [InlineData("device turn 0,-4 30", false)]         // a little further: behind the front rail
    [InlineData("device move 0,0,0.4 40", false)]      // a step closer: the floor behind the chair
    [InlineData("device turn 30,0 30", true)]          // beside the chair
    [InlineData("device turn 0,12 30", true)]          // the floor in front of it
    public void PlacedChair_HidesTheSurfaceReticleOnlyWhereItStandsOverOrInFrontOfIt(string look, bool shown)
    {
        using var scene = new Scene();
        scene.PlaceChair();
        scene.S.Play(look);
        scene.S.Player.RunFrames(2);

        Assert.True(scene.Placement.GroundPlaneHitReceived);
        Assert.Equal(shown, scene.IndicatorShown);
        Assert.True(scene.ChairShown);
    }

    /// <summary>The mouse's legend for the chair's gestures: from placement until the user has turned the chair and switched pinching.</summary>
    [Fact]
    public void GestureLegend_ShowsOncePlaced_UntilBothGesturesAreMade()
    {
        using var scene = new Scene();
        var s = scene.S;
        bool Shown() => s.Engine.FindByPath("Canvas/SafeArea/GestureLegend/Panel")!.activeInHierarchy;
        scene.LookAtTheFloor();
        Assert.False(Shown());

        s.Play("tap 50%,50%");
        Assert.True(Shown());
        Assert.Contains("right-drag", s.Player.FindText("Canvas/SafeArea/GestureLegend/Panel/Label"));
        s.Play("touches 0:200,700 1:340,700", "touches");
        Assert.True(Shown());
        s.Play("touches 0:330,500 1:300,552 2:240,552 3:210,500 4:240,448 5:300,448", "touches");
        Assert.False(Shown());
        s.Play("touches 0:200,700 1:340,700", "touches");
        Assert.False(Shown());
    }

    [Fact]
    public void RelocalizingForNineSeconds_KeepsThePlacedChair()
    {
        using var scene = new Scene();
        scene.PlaceChair();
        var s = scene.S;
        var at = scene.Chair.transform.position;
        s.Play("device fault relocalizing");
        s.RunSeconds(9);
        s.Play("device fault none");
        s.RunSeconds(3);

        Assert.Equal(0, s.Count(DevicePoseManager.LOG_RESET));
        Assert.True(scene.Placement.IsPlaced);
        Assert.True(scene.Stage.IsConfigured);
        Assert.True(scene.Gestures.IsRotationEnabled);
        Assert.Equal(at, scene.Chair.transform.position);
        Assert.True(scene.ChairShown);
        Assert.Equal(GroundPlaneUI.CHAIR_CONTROLS_WITHOUT_PINCH, scene.Instruction);
    }

    [Fact]
    public void LongRelocalization_ResetsThePlacedChairToItsPreview_AndGesturesRest()
    {
        using var scene = new Scene();
        scene.PlaceChair();
        var s = scene.S;
        Assert.True(scene.Gestures.IsRotationEnabled);
        s.Play("device fault relocalizing");
        // The chair is still tracked in view, so the status line says nothing while the device relocalizes.
        s.RunSeconds(5);
        Assert.Equal("", s.StatusLine);
        s.RunSeconds(5.1);

        Assert.Equal(1, s.Count(DevicePoseManager.LOG_RESET));
        Assert.False(scene.Placement.IsPlaced);
        Assert.False(scene.Stage.IsConfigured);
        Assert.False(scene.Gestures.IsRotationEnabled);
        Assert.False(s.Find<GroundPlaneUI>("Placement").IsAnchorTracking);
        Assert.Equal(
            [ProductPlacement.RESOURCES_CHAIR_BODY_TRANSPARENT, ProductPlacement.RESOURCES_CHAIR_FRAME_TRANSPARENT],
            scene.Chair.GetComponent<MeshRenderer>()!.sharedMaterials.Select(static m => m!.name));
        // The map is new: until the floor is seen again there is nothing to place on.
        Assert.False(scene.ChairShown);
        Assert.Equal(GroundPlaneUI.POINT_DEVICE_TO_GROUND_HINT, scene.Instruction);
        // The user points back at what the device had seen: the relocalization ends.
        s.Play("device fault none");
        scene.S.WaitForTracking();
        s.Player.RunUntil(() => scene.Placement.GroundPlaneHitReceived, 120, "the floor again");
        s.Player.RunFrames(1);
        Assert.Equal(GroundPlaneUI.CHAIR_PLACEMENT_HINT, scene.Instruction);
    }

    /// <summary>On a device the chair is 0.65 times its scene scale and drags over an invisible floor of its own; in the editor's play mode a tenth, over the editor's ground plane.</summary>
    [Theory]
    [InlineData("false", 0.65f, ProductPlacement.FLOOR_NAME)]
    [InlineData("true", 0.1f, ProductPlacement.GROUND_PLANE_NAME)]
    public void ChairScaleAndFloor_FollowThePlayMode(string editor, float factor, string floor)
    {
        using var scene = new Scene(("playMode.editor", editor));
        Assert.Equal(new Vector3(1.5385f * factor), scene.Chair.transform.localScale);
        Assert.Equal(floor, scene.Placement.FloorName);
        var made = scene.S.Engine.FindByPath("Anchor Stage/" + ProductPlacement.FLOOR_NAME);
        Assert.Equal(editor == "false", made is not null);
        if (made is not null)
        {
            Assert.Equal(new Vector3(100, 0, 100), made.GetComponent<BoxCollider>()!.size);
            Assert.Equal(Vector3.Zero, made.transform.position);
        }
    }

    [Fact]
    public void WithoutAnchorSupport_TheSceneSaysSo_AndNothingIsHitOrPlaced()
    {
        using var scene = new Scene(("anchorsSupported", "false"));
        scene.S.Play("device turn 0,20 30");
        scene.S.WaitForTracking();
        scene.S.Play("tap 50%,50%");
        scene.S.Player.RunFrames(30);

        Assert.Equal([DevicePoseManager.UNSUPPORTED_DEVICE_TITLE], scene.S.MessageBoxTitles);
        Assert.False(scene.Placement.IsPlaced);
        Assert.False(scene.ChairShown);
        Assert.Equal(GroundPlaneUI.POINT_DEVICE_TO_GROUND_HINT, scene.Instruction);
    }
}
