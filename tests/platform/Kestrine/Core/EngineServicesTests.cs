/*
 * Tests the engine's service registry and its module schedule. Services are keyed by type:
 * Register adds one once, Replace swaps one that is already there, and Get throws where TryGet
 * returns null. For modules, small recorders write each hook into one shared list, whose order
 * after a single frame shows how module steps and component updates interleave.
 */
using Kestrine;

namespace Quenlith.Tests.Platform.Kestrine.Core;

public sealed class EngineServicesTests
{
    sealed class Setting
    {
        public int value;
    }

    [Fact]
    public void Services_AreRegisteredOnce_AndASecondRegistrationIsRefused()
    {
        using var e = new BareEngine();
        var first = new Setting { value = 1 };
        e.Engine.Services.Register(first);

        var refused = Assert.Throws<InvalidOperationException>(() => e.Engine.Services.Register(new Setting { value = 2 }));
        Assert.Contains("Setting", refused.Message);
        // The refused registration leaves the first instance in place.
        Assert.Same(first, e.Engine.Services.Get<Setting>());
    }

    [Fact]
    public void AMissingService_IsNamed_AndNothingIsMadeOnFirstUse()
    {
        using var e = new BareEngine();
        Assert.Null(e.Engine.Services.TryGet<Setting>());
        var missing = Assert.Throws<InvalidOperationException>(() => e.Engine.Services.Get<Setting>());
        Assert.Contains("Setting", missing.Message);
        Assert.Throws<InvalidOperationException>(() => e.Engine.Services.Replace(new Setting()));
        // Neither the failed Get nor the failed Replace may leave a service behind.
        Assert.False(e.Engine.Services.Contains<Setting>());
    }

    [Fact]
    public void TheEnginesOwnServices_AreThereFromTheStart_AndATestMayStandInForOne()
    {
        using var e = new BareEngine();
        Assert.IsType<DesktopUrlOpener>(e.Engine.Services.Get<IUrlOpener>());
        Assert.Same(e.Engine.WallClock, e.Engine.Services.Get<WallClock>());
        var fake = new RecordingOpener();
        // The type argument matters: inferred, it would be RecordingOpener, which is not
        // registered, and Replace would throw.
        e.Engine.Services.Replace<IUrlOpener>(fake);
        // The static call goes through the engine's registered opener, so the fake records the
        // address and no browser starts.
        UrlOpener.Open("https://example.org/");
        Assert.Equal(["https://example.org/"], fake.Opened);
    }

    [Fact]
    public void EnginesSideBySide_KeepTheirOwnServices()
    {
        using var a = new BareEngine();
        a.Engine.Services.Register(new Setting { value = 1 });
        var other = 0;
        // The second engine lives wholly on its own thread while the first stays alive on the
        // test's. Its result is carried out in a local and asserted after Join, because a failed
        // assertion on a plain thread would end the process.
        var t = new Thread(() =>
        {
            using var b = new BareEngine();
            b.Engine.Services.Register(new Setting { value = 2 });
            other = b.Engine.Services.Get<Setting>().value;
        });
        t.Start();
        t.Join();
        Assert.Equal(2, other);
        Assert.Equal(1, a.Engine.Services.Get<Setting>().value);
    }

    sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public void Open(string address) => Opened.Add(address);
    }

    sealed class StepLog(string name, int order, List<string> log) : EngineModule
    {
        public override int Order => order;

        public override void BeforeUpdate(Engine engine) => log.Add($"{name}.BeforeUpdate");

        public override void Animate(Engine engine) => log.Add($"{name}.Animate");

        public override void AfterLateUpdate(Engine engine) => log.Add($"{name}.AfterLateUpdate");

        public override void DrawOverlay(Engine engine, global::Kestrine.UI.UiDrawList overlay) => log.Add($"{name}.DrawOverlay");
    }

    /// <summary>
    /// Overrides BeforeUpdate alone, so it adds one entry a frame where StepLog adds four.
    /// </summary>
    sealed class Late(string name, int order, List<string> log) : EngineModule
    {
        public override int Order => order;

        public override void BeforeUpdate(Engine engine) => log.Add($"{name}.BeforeUpdate");
    }

    sealed class UpdateNote(List<string> log) : Component
    {
        /// <summary>
        /// AddComponent creates the component without arguments, so the list comes in through sLog,
        /// which must be set on the same thread beforehand.
        /// </summary>
        public UpdateNote()
            : this(sLog!)
        {
        }

        [ThreadStatic] public static List<string>? sLog;

        protected internal override void Update() => log.Add("Update");

        protected internal override void LateUpdate() => log.Add("LateUpdate");
    }

    [Fact]
    public void Modules_RunInTheirOrder_WithTheAnimationStepBetweenUpdateAndLateUpdate()
    {
        using var e = new BareEngine();
        var log = new List<string>();
        e.Engine.AddModule(new StepLog("animation", ModuleOrder.ANIMATION, log));
        // Added second but with a lower order than the animation module, so its entry comes first:
        // order decides, not the sequence of adding.
        e.Engine.AddModule(new Late("early", ModuleOrder.UI - 1, log));
        UpdateNote.sLog = log;
        new SceneObject("A").AddComponent<UpdateNote>();
        e.Engine.RunFrame();
        // The first frame only gets everything going; the comparison covers the second frame
        // alone.
        log.Clear();

        e.Engine.RunFrame();

        Assert.Equal(["early.BeforeUpdate", "animation.BeforeUpdate", "Update", "animation.Animate", "LateUpdate", "animation.AfterLateUpdate", "animation.DrawOverlay"], log);
        var orders = e.Engine.Modules.Select(m => m.Order).ToList();
        // Compares the list with a sorted copy of itself, which also covers modules this test did
        // not add.
        Assert.Equal(orders.Order(), orders);
        Assert.Throws<InvalidOperationException>(() => e.Engine.AddModule(new Late("again", 0, log)));
    }
}
