/*
 * Checks how TargetVFX follows an observed target: when being found starts the effect, where it
 * writes its geometry, and which observer it picks. Rig owns the headless player, builds a target
 * with the effect on a child object and counts the starts. Tests imitate tracking by calling
 * SetStatus on the target and advance time by running frames. StartAr is called only where the AR
 * engine has to run, since the geometry is not written before that. The camera lookup and the size
 * of the different target kinds are checked as well.
 */
using System.Numerics;
using Kestrine;
using Orvexa;
using Quenlith.Tests.Harness;
using VFX;

namespace Quenlith.Tests.VFX;

public sealed class TargetVFXTests
{
    /// <summary>
    /// An eighth is exact in binary, so 0.5 s of delay is exactly 4 frames.
    /// </summary>
    const float DT = 0.125f;

    /// <summary>
    /// Starts adds up over all effects made by the same rig, so a test with two effects reads their
    /// common total.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessPlayer Player = new(new HeadlessPlayerOptions { DeltaTime = DT });
        public int Starts;

        /// <summary>
        /// Returns after two frames, by which time the AR engine runs and the effects have written
        /// their geometry; callers read the material without running another frame.
        /// </summary>
        public SceneObject StartAr()
        {
            var camera = new SceneObject("ARCamera");
            camera.AddComponent<Camera>();
            camera.AddComponent<OrvexaBehaviour>();
            camera.AddComponent<DevicePoseBehaviour>();
            Player.Engine.RunFrames(2);
            return camera;
        }

        /// <summary>An image target with an effect on a child object (found through its ancestors unless given).</summary>
        public (ImageTargetBehaviour Target, TargetVFX Effect) Make(Action<TargetVFX>? configure = null, bool withObserver = true)
        {
            var target = new SceneObject("Picture");
            var image = withObserver ? target.AddComponent<ImageTargetBehaviour>() : null;
            if (image is not null)
            {
                image.width = 0.2f;
                image.height = 0.1f;
            }
            var effectObject = new SceneObject("Effect");
            // Inactive until configured, so the effect looks for its observer with the test's
            // settings in place.
            effectObject.SetActive(false);
            effectObject.transform.SetParent(target.transform);
            effectObject.AddComponent<MeshRenderer>();
            var effect = effectObject.AddComponent<TargetVFX>();
            var material = new Material(new Shader("Effect", null, null));
            // The geometry properties must exist on the material before the effect can fill them.
            // Zero also marks them as not yet written.
            foreach (var name in new[] { "_Center", "_AxisX", "_AxisY", "_AxisZ", "_Scale" })
            {
                material.SetVector(name, Vector4.Zero);
            }
            effect.EffectMaterial = material;
            effect.TargetObject = effectObject;
            effect.PlayOnAwake = false;
            effect.OnEffectStarted = new UiEvent();
            effect.OnEffectStarted.AddListener(() => Starts++);
            configure?.Invoke(effect);
            effectObject.SetActive(true);
            // Target is null when withObserver is false, in spite of its non-nullable type.
            return (image!, effect);
        }

        public void Dispose() => Player.Dispose();
    }

    [Fact]
    public void FoundIsAChangeFromNoPose_LaterChangesAmongPosesDoNotPlayAgain()
    {
        using var rig = new Rig();
        var (target, effect) = rig.Make();
        Assert.Same(target, effect.FollowedObserver);
        // LIMITED is the first pose and starts the effect, TRACKED does not. NO_POSE loses the
        // target, EXTENDED_TRACKED finds it again for the second start, and the last TRACKED adds
        // none.
        foreach (var status in new[] { Status.LIMITED, Status.TRACKED, Status.NO_POSE, Status.EXTENDED_TRACKED, Status.TRACKED })
        {
            target.SetStatus(status, StatusInfo.NORMAL);
            // No dynamic entries: each play ends on the next frame, so a second found could play again.
            rig.Player.Engine.RunFrames(2);
        }
        Assert.Equal(2, rig.Starts);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 4)]
    public void ShowDelay_PlaysThatMuchGameTimeAfterFound(float delay, int frames)
    {
        using var rig = new Rig();
        var (target, _) = rig.Make(e => e.ShowDelay = delay);
        // Game time starts counting after the first frame.
        rig.Player.Engine.RunFrames(1);
        target.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        // With a delay of 0 the play happens inside SetStatus, before any frame. With 0.5 s it
        // must not have started after 3 frames and must have after the fourth.
        if (frames > 0)
        {
            Assert.Equal(0, rig.Starts);
            rig.Player.Engine.RunFrames(frames - 1);
            Assert.Equal(0, rig.Starts);
            rig.Player.Engine.RunFrames(1);
        }
        Assert.Equal(1, rig.Starts);
    }

    [Fact]
    public void NotShownOnFound_NeverPlays_AndAPendingDelayedPlayDiesWithTheEffect()
    {
        using var rig = new Rig();
        var (quiet, _) = rig.Make(e => e.IsTargetShownOnTargetFound = false);
        quiet.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        rig.Player.Engine.RunFrames(3);
        Assert.Equal(0, rig.Starts);

        // The delay would be over on the third frame, at 0.375 s, so six frames are enough for a
        // play that outlived its effect to show up in Starts.
        var (delayed, effect) = rig.Make(e => e.ShowDelay = 0.3f);
        delayed.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        EngineObject.Destroy(effect);
        rig.Player.Engine.RunFrames(6);
        Assert.Equal(0, rig.Starts);
    }

    [Fact]
    public void Geometry_IsWrittenEveryFrameWhileTheArEngineRuns()
    {
        using var rig = new Rig();
        var (target, effect) = rig.Make(e => e.Center = new Vector3(0, 0.1f, 0));
        // The target's position plus the centre offset of (0, 0.1, 0) gives the expected centre
        // (1, 0.1, 0).
        target.transform.position = new Vector3(1, 0, 0);
        // There are no dynamic entries, so this play ends on the first frame. The later writes
        // show that the geometry is updated even when the effect is not playing.
        effect.Play();
        rig.Player.Engine.RunFrames(1);
        // Not running yet: nothing is written.
        Assert.Equal(Vector4.Zero, effect.SharedMaterial!.GetVector("_Center"));

        rig.StartAr();
        var m = effect.SharedMaterial!;
        Assert.Equal(new Vector4(1, 0.1f, 0, 0), m.GetVector("_Center"));
        // The scale is the image target's width and height, with no depth.
        Assert.Equal(new Vector4(0.2f, 0.1f, 0, 0), m.GetVector("_Scale"));
        Assert.Equal(new Vector4(1, 0, 0, 0), m.GetVector("_AxisX"));

        // A quarter turn about y points the target's local z axis along world x, and a single
        // frame must bring that into the material.
        target.transform.rotation = MathK.Euler(0, 90, 0);
        rig.Player.Engine.RunFrames(1);
        var z = m.GetVector("_AxisZ");
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), new Vector3(z.X, z.Y, z.Z)) < 1e-5f, $"axis z {z}");
    }

    [Fact]
    public void ViewerMode_UsesTheArCamera_AndFallsBackToTheWorldWithoutOne()
    {
        using var rig = new Rig();
        var (_, effect) = rig.Make(e =>
        {
            // In this mode the centre is a point in the camera's space, here 2 units ahead. The
            // camera stands at (0, 1, 0) and is turned to look along x, so the point lands at (2,
            // 1, 0).
            e.CenterMode = VFXCenterMode.VIEWER;
            e.Center = new Vector3(0, 0, 2);
        });
        effect.Play();
        var camera = rig.StartAr();
        camera.transform.position = new Vector3(0, 1, 0);
        camera.transform.rotation = MathK.Euler(0, 90, 0);
        rig.Player.Engine.RunFrames(1);
        var c = effect.SharedMaterial!.GetVector("_Center");
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), new Vector3(c.X, c.Y, c.Z)) < 1e-4f, $"centre {c}");
        Assert.Same(camera.GetComponent<Camera>(), OrvexaCameraUtil.GetCamera());

        // The cached camera goes with its object; the next question looks again and finds none.
        EngineObject.Destroy(camera.GetComponent<Camera>());
        rig.Player.Engine.RunFrames(1);
        Assert.Null(OrvexaCameraUtil.GetCamera());
        // The failed lookup must not be remembered: the new camera is found at once, without a
        // frame in between.
        var replacement = camera.AddComponent<Camera>();
        Assert.Same(replacement, OrvexaCameraUtil.GetCamera());
    }

    [Fact]
    public void WithoutAnObserver_WarnsOnce_AndAGivenObserverWinsOverTheAncestors()
    {
        using var rig = new Rig();
        var (_, lonely) = rig.Make(withObserver: false);
        Assert.Null(lonely.FollowedObserver);
        Assert.Single(rig.Player.Log, e => e.Level == LogLevel.Warning && e.Text == "Orvexa Observer not found!");

        // This observer is not among the effect's ancestors, while the parent made by Make has one
        // of its own, so the result shows which of the two wins.
        var other = new SceneObject("Other").AddComponent<CylinderTargetBehaviour>();
        var (_, pinned) = rig.Make(e => e.Observer = other);
        Assert.Same(other, pinned.FollowedObserver);
        EngineObject.Destroy(pinned);
        rig.Player.Engine.RunFrames(1);
        // Unsubscribed: a status change reaches nobody that is gone.
        other.SetStatus(Status.TRACKED, StatusInfo.NORMAL);
        rig.Player.Engine.RunFrames(1);
        // The status change was the observer's first pose and would have started an effect that
        // was still subscribed.
        Assert.Equal(0, rig.Starts);
    }

    [Fact]
    public void TargetSize_ByKind()
    {
        using var rig = new Rig();
        var image = new SceneObject("I").AddComponent<ImageTargetBehaviour>();
        image.width = 0.2f;
        image.height = 0.1f;
        var cylinder = new SceneObject("C").AddComponent<CylinderTargetBehaviour>();
        // The size takes the larger diameter for x and z and the side length for y. Here the
        // bottom's 0.08 counts; raising the top to 0.09 further down makes the top count.
        cylinder.topDiameter = 0.06f;
        cylinder.bottomDiameter = 0.08f;
        cylinder.sideLength = 0.12f;
        var model = new SceneObject("M").AddComponent<ModelTargetBehaviour>();
        // Only the size of the box matters; its centre offset must not change the result.
        model.boundingBox = new Bounds(new Vector3(0, 0.1f, 0), new Vector3(0.22f, 0.31f, 0.26f));
        var multi = new SceneObject("X").AddComponent<MultiTargetBehaviour>();

        Assert.Equal(new Vector3(0.2f, 0.1f, 0), OrvexaObserverUtil.GetTargetSize(image));
        Assert.Equal(new Vector3(0.08f, 0.12f, 0.08f), OrvexaObserverUtil.GetTargetSize(cylinder));
        cylinder.topDiameter = 0.09f;
        Assert.Equal(new Vector3(0.09f, 0.12f, 0.09f), OrvexaObserverUtil.GetTargetSize(cylinder));
        var size = OrvexaObserverUtil.GetTargetSize(model);
        Assert.True(Vector3.Distance(new Vector3(0.22f, 0.31f, 0.26f), size) < 1e-6f);
        // A multi target has no size of its own here and gives one unit per axis, as does null.
        Assert.Equal(Vector3.One, OrvexaObserverUtil.GetTargetSize(multi));
        Assert.Equal(Vector3.One, OrvexaObserverUtil.GetTargetSize(null));
    }
}
