using Kestrine;
using Orvexa.Simulation;

namespace Orvexa;

/// <summary>
/// The AR engine of one game engine: it owns the AR configuration, the world (the live observers) and the
/// simulated device, and runs the AR frame of the main component. Installed where the engine is made (the player,
/// the test harness), once per engine: <see cref="Install"/>. An AR main component in an engine without it logs an
/// error and stays idle. Frame thread.
/// </summary>
public sealed class OrvexaModule : EngineModule
{
    readonly Engine mEngine;
    OrvexaConfiguration? mConfiguration;
    OrvexaBehaviour? mMain;

    OrvexaModule(Engine engine)
    {
        mEngine = engine;
        World = new OrvexaWorld(this);
        Device = new SimulatedDevice();
    }

    /// <summary>Installs the AR engine in a game engine; a second install is refused. Frame thread, where the engine is made.</summary>
    public static OrvexaModule Install(Engine engine)
    {
        var module = new OrvexaModule(engine);
        engine.AddModule(module);
        return module;
    }

    /// <summary>The AR module of an engine; throws, saying where it belongs, when it was not installed. Frame thread.</summary>
    public static OrvexaModule Of(Engine engine) => engine.GetModule<OrvexaModule>() ?? throw new InvalidOperationException(
        "This engine has no AR engine module: install it where the engine is made (OrvexaModule.Install).");

    /// <summary>After the UI events, before Start and Update.</summary>
    public override int Order => ModuleOrder.AR;

    /// <summary>
    /// What the device can do: read at its first use (from assets/ar/config.json, then the <see cref="OrvexaOverrides"/>
    /// service, which whoever makes the engine registers before the AR scene loads) and kept. Frame thread.
    /// </summary>
    public OrvexaConfiguration Configuration => mConfiguration ??= OrvexaConfiguration.Load(mEngine.Assets.Root, mEngine.GetService<OrvexaOverrides>()?.Values);

    /// <summary>The live observers of the engine's open scenes.</summary>
    public OrvexaWorld World { get; }

    /// <summary>The simulated phone: its faults and measured motion.</summary>
    public SimulatedDevice Device { get; }

    /// <summary>The databases the engine has read, by name, misses included (with the reason) so that each file is read once.</summary>
    internal Dictionary<string, (TargetDatabase? Database, string? Error)> Databases { get; } = new(StringComparer.Ordinal);

    /// <summary>The AR main component in charge, or null. Frame thread.</summary>
    public OrvexaBehaviour? Main => mMain is { State: not LifecycleState.Destroyed } m ? m : null;

    /// <summary>Makes a main component the one in charge; false when another live one already is. Frame thread.</summary>
    internal bool TryTakeCharge(OrvexaBehaviour main)
    {
        if (Main is { } other && other != main)
        {
            return false;
        }
        mMain = main;
        return true;
    }

    /// <summary>The main component gives up charge (destroyed). Frame thread.</summary>
    internal void Release(OrvexaBehaviour main)
    {
        if (mMain == main)
        {
            mMain = null;
        }
    }

    /// <summary>Runs the AR engine's frame: device moves, tracking, then OnOrvexaUpdated. After the UI events, before Start and Update; frame thread.</summary>
    public override void BeforeUpdate(Engine engine) => Main?.Tick();
}
