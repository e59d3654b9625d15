using System.Diagnostics;
using System.Numerics;
using Kestrine;
using Orvexa;
using Orvexa.Simulation;

namespace Quenlith.Benchmarks;

/// <summary>
/// The AR layer's per-frame cost: a headless engine whose AR camera stands in a ring of 80 props (30 targets of
/// three kinds, 20 of them with observers; 20 printed barcodes found by one barcode template; 10 coded markers found
/// by one marker template; 20 boxes that hide some of them) and turns on the spot, so targets come into view, drop
/// to extended tracking and come back, and barcode instances are made and destroyed all the time (marker instances
/// are made once and then stay, extended tracked out of view). A second stretch holds the device still (a steady
/// frame: targets, barcodes and markers in view, nothing made or lost). Both beside the same engine with the AR
/// engine stopped.
/// </summary>
static class TrackingBenchmark
{
    const int TARGET_PROPS = 30;
    const int OBSERVERS = 20;
    const int BOXES = 20;
    const int BARCODES = 20;
    const int MARKERS = 10;
    const float TURN_PER_FRAME = 0.75f;

    public static int Run(BenchReport report)
    {
        Log.SetSinks();
        var data = Directory.CreateTempSubdirectory("quenlith-bench-ar-");
        try
        {
            using var engine = new Engine(new EngineOptions { Host = new HeadlessHost(), DataDir = data.FullName });
            OrvexaModule.Install(engine);
            var cameraObject = new SceneObject("ARCamera");
            cameraObject.SetActive(false);
            var camera = cameraObject.AddComponent<Camera>();
            camera.fieldOfView = 60;
            var main = cameraObject.AddComponent<OrvexaBehaviour>();
            cameraObject.AddComponent<DevicePoseBehaviour>();
            cameraObject.SetActive(true);
            main.Environment = Room();
            var changes = 0;
            for (var i = 0; i < OBSERVERS; i++)
            {
                ObserverBehaviour observer = (i % 3) switch
                {
                    0 => new SceneObject($"T{i}").AddComponent<ImageTargetBehaviour>(),
                    1 => new SceneObject($"T{i}").AddComponent<CylinderTargetBehaviour>(),
                    _ => new SceneObject($"T{i}").AddComponent<MultiTargetBehaviour>(),
                };
                observer.targetName = $"T{i}";
                observer.OnTargetStatusChanged += (_, _) => changes++;
            }
            var template = new SceneObject("Barcodes").AddComponent<BarcodeBehaviour>();
            template.family = BarcodeFamily.ALL;
            new SceneObject("Markers").AddComponent<SigilonBehaviour>();
            var instancesMade = 0;
            var markersMade = 0;
            main.World.OnObserverCreated += o =>
            {
                instancesMade += o is BarcodeBehaviour { IsInstance: true } ? 1 : 0;
                markersMade += o is SigilonBehaviour { IsInstance: true } ? 1 : 0;
            };
            var yaw = 0f;
            void Turn()
            {
                yaw += TURN_PER_FRAME;
                cameraObject.transform.rotation = MathK.Euler(new Vector3(10, yaw, 0));
            }
            void Frame()
            {
                Turn();
                engine.RunFrame();
            }
            var warm = Settle.WarmUp(Frame);
            changes = 0;
            instancesMade = 0;
            var steady = Settle.Measure(Frame);
            var made = instancesMade;
            var turningChanges = changes;
            var markers = main.World.Observers.Count(static o => o is SigilonBehaviour { IsInstance: true });

            // Still: whatever is in view stays found; nothing is made, lost or destroyed.
            cameraObject.transform.rotation = MathK.Euler(new Vector3(10, 5, 0));
            Settle.WarmUp(engine.RunFrame);
            var still = Settle.Measure(engine.RunFrame);
            var inView = main.World.Observers.Count(o => o.TargetStatus.Status == Status.TRACKED);

            // The empty frame of the same engine, so the AR layer's share can be told apart.
            main.enabled = false;
            Settle.WarmUp(engine.RunFrame);
            var idle = Settle.Measure(engine.RunFrame);

            var stopped = FormattableString.Invariant($"{idle.Times.Median * 1000:F1} us, {idle.BytesPerFrame} B with the AR engine stopped");
            report.Add("tracking", FormattableString.Invariant($"{TARGET_PROPS + BARCODES + MARKERS + BOXES} props, {OBSERVERS} observers, {BARCODES} barcodes, {MARKERS} markers, turning {TURN_PER_FRAME * 60:F0} deg/s; first frames {warm.FirstFrameMs * 1000:F0} us then {warm.FirstTenMedianMs * 1000:F0} us, settled after {warm.Frames} frames / {warm.Seconds:F1} s; {turningChanges} status changes, {made} barcode instances made, {markersMade} marker instances ({markers} alive)"),
                FormattableString.Invariant($"{steady.Times.Median * 1000:F1} us median, {steady.Times.P99 * 1000:F1} us p99, {steady.BytesPerFrame} B/frame, {steady.Gen0Collections} gen0"),
                stopped, BenchReport.Ratio(steady.Times.Median, idle.Times.Median));
            report.Add("tracking", FormattableString.Invariant($"the same, device still ({inView} observers tracked in view): a steady frame"),
                FormattableString.Invariant($"{still.Times.Median * 1000:F1} us median, {still.Times.P99 * 1000:F1} us p99, {still.BytesPerFrame} B/frame, {still.Gen0Collections} gen0"),
                stopped, BenchReport.Ratio(still.Times.Median, idle.Times.Median));
            return turningChanges > 0 && made > 0 && markers > 0 ? 0 : 1;
        }
        finally
        {
            data.Delete(true);
        }
    }

    /// <summary>Targets on a ring 2.5 m round the device, facing it, with boxes on an inner ring in front of some.</summary>
    static SimulatedEnvironment Room()
    {
        var props = new List<SimulatedProp>();
        for (var i = 0; i < TARGET_PROPS; i++)
        {
            var angle = i * 360f / TARGET_PROPS;
            var rad = angle * MathF.PI / 180f;
            var position = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad)) * 2.5f;
            var name = $"T{i}";
            props.Add((i % 3) switch
            {
                // Upright, its +Y (the picture's face) turned towards the centre.
                0 => new SimulatedProp { Kind = PropKind.Image, Target = name, Name = name, Position = position, EulerAngles = new Vector3(-90, angle, 0), Width = 0.4f, Height = 0.3f },
                1 => new SimulatedProp { Kind = PropKind.Cylinder, Target = name, Name = name, Position = position, SideLength = 0.3f, TopDiameter = 0.2f, BottomDiameter = 0.2f },
                _ => new SimulatedProp { Kind = PropKind.Cuboid, Target = name, Name = name, Position = position, EulerAngles = new Vector3(0, angle, 0), Size = new Vector3(0.3f, 0.4f, 0.2f) },
            });
        }
        for (var i = 0; i < BARCODES; i++)
        {
            // On a ring of their own, between the targets, facing the device.
            var angle = (i + 0.5f) * 360f / BARCODES;
            var rad = angle * MathF.PI / 180f;
            var print = BarcodePrint.Make(i % 2 == 0 ? BarcodeFormat.QR_CODE : BarcodeFormat.CODE_128, $"B{i}");
            props.Add(new SimulatedProp { Kind = PropKind.Barcode, Name = $"B{i}", Target = $"B{i}", Position = new Vector3(MathF.Sin(rad), 0.1f, MathF.Cos(rad)) * 1.8f, EulerAngles = new Vector3(-90, angle, 0), Width = 0.16f, Height = 0.16f * print.Aspect, Barcode = print });
        }
        for (var i = 0; i < MARKERS; i++)
        {
            // Coded markers on a ring of their own, one of each id type in turn, facing the device.
            var angle = (i + 0.25f) * 360f / MARKERS;
            var rad = angle * MathF.PI / 180f;
            var id = (i % 3) switch
            {
                0 => InstanceId.Numeric((ulong)i),
                1 => InstanceId.Text($"M{i}")!,
                _ => InstanceId.Bytes([(byte)i, 0x1B])!,
            };
            props.Add(new SimulatedProp { Kind = PropKind.Marker, Name = $"M{i}", Target = $"M{i}", Position = new Vector3(MathF.Sin(rad), -0.1f, MathF.Cos(rad)) * 1.6f, EulerAngles = new Vector3(-90, angle, 0), Width = 0.14f, Height = 0.14f, MarkerId = id, MarkerImage = SigilonPattern.Render(id) });
        }
        for (var i = 0; i < BOXES; i++)
        {
            var rad = (i * 360f / BOXES + 7f) * MathF.PI / 180f;
            props.Add(new SimulatedProp { Kind = PropKind.Box, Name = $"Box{i}", Position = new Vector3(MathF.Sin(rad), -0.3f, MathF.Cos(rad)) * 1.4f, Size = new Vector3(0.25f, 0.5f, 0.25f) });
        }
        return new SimulatedEnvironment { Props = props, DevicePosition = Vector3.Zero, DeviceEulerAngles = Vector3.Zero };
    }
}
