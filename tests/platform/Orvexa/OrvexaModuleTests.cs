/*
 * Checks that the AR module is what ties the world, the device and the configuration to an engine.
 * The For lookups must lead to the objects the module owns, and an engine made without the module
 * must leave an AR camera idle instead of failing. The last test runs two engines on two threads,
 * to show that Instance is not shared between them.
 */
using Kestrine;
using Orvexa;
using Quenlith.Tests.Platform.Kestrine.Core;

namespace Quenlith.Tests.Platform.Orvexa;

/// <summary>The AR module: installed where the engine is made, once, owning the world, the device and the configuration.</summary>
public sealed class OrvexaModuleTests
{
    [Fact]
    public void TheModule_OwnsWorldDeviceAndConfiguration_AndASecondInstallIsRefused()
    {
        using var fixture = new ArFixture();
        var module = OrvexaModule.Of(fixture.Engine);
        Assert.Same(module.World, OrvexaWorld.For(fixture.Engine));
        Assert.Same(module.Device, global::Orvexa.Simulation.SimulatedDevice.For(fixture.Engine));
        Assert.Same(module.Configuration, OrvexaConfiguration.For(fixture.Engine));
        // The fixture has already installed the module, so this is the second time for the same
        // engine.
        Assert.Throws<InvalidOperationException>(() => OrvexaModule.Install(fixture.Engine));
        // It runs after the UI events and before anything of the default order.
        var modules = fixture.Engine.Modules.Select(m => m.GetType().Name).ToList();
        // Compares places in the engine's module list; the message prints the whole order if it is
        // wrong.
        Assert.True(modules.IndexOf("UiSystem") < modules.IndexOf(nameof(OrvexaModule)), string.Join(", ", modules));
    }

    [Fact]
    public void AnArCamera_InAnEngineMadeWithoutTheModule_SaysSo_AndStaysIdle()
    {
        using var bed = new BareEngine();
        // The component reports the missing module in the log and does not throw, so the frames
        // below run on. Asking for the world directly does throw.
        var main = new SceneObject("ARCamera").AddComponent<OrvexaBehaviour>();
        bed.Engine.RunFrames(3);

        Assert.False(main.IsRunning);
        Assert.Null(OrvexaBehaviour.Instance);
        Assert.Contains(bed.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("without the AR engine module"));
        Assert.Throws<InvalidOperationException>(() => OrvexaWorld.For(bed.Engine));
    }

    [Fact]
    public void EnginesSideBySide_EachHaveTheirOwnMainComponentInCharge()
    {
        using var a = new ArFixture();
        var (_, mainA, _) = a.RunningArCamera();
        OrvexaBehaviour? seenOnB = null;
        OrvexaBehaviour? instanceOnB = null;
        // The second engine lives and is disposed on its own thread, while the first stays alive
        // on the test's thread. Instance is therefore read on both.
        var t = new Thread(() =>
        {
            using var b = new ArFixture();
            var (_, mainB, _) = b.RunningArCamera();
            seenOnB = mainB;
            instanceOnB = OrvexaBehaviour.Instance;
        });
        t.Start();
        // The comparisons wait for the thread to end, so the captured variables are set and a
        // failure is raised on the test's own thread.
        t.Join();
        Assert.Same(seenOnB, instanceOnB);
        Assert.Same(mainA, OrvexaBehaviour.Instance);
        Assert.True(mainA.IsRunning);
    }
}
