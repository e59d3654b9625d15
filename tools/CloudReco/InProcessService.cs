using Kestrine;
using Orvexa;
using Orvexa.Cloud;

namespace Quenlith.Tools.CloudReco;

/// <summary>
/// Registers the service in process for an engine: the shipped database (<see cref="DATABASE"/>, read only) and the
/// shipped key pair, opened on the first cloud request, with the fault the AR setting cloud.serviceFault names.
/// Frame thread, where the engine is made.
/// </summary>
public static class InProcessService
{
    public const string DATABASE = "ar/cloud/targets.db";

    public static void Register(Engine engine)
    {
        CloudRecoService? service = null;
        var gate = new object();
        engine.Services.Register(new CloudRecoConnection(() =>
        {
            lock (gate)
            {
                service ??= Make(engine);
            }
            return new InProcessHandler(service);
        }));
    }

    static CloudRecoService Make(Engine engine)
    {
        var root = engine.Assets.Root;
        var config = OrvexaConfiguration.For(engine);
        var keyPath = Path.IsPathRooted(config.CloudKeysFile) ? config.CloudKeysFile : Path.Combine(root, config.CloudKeysFile);
        var keys = KeyPair.Read(keyPath, out _) ?? ("", Guid.NewGuid().ToString("N"));
        var db = Path.Combine(root, DATABASE);
        var store = File.Exists(db) ? new TargetStore(db, readOnly: true) : new TargetStore(":memory:");
        return new CloudRecoService(store, new CloudRecoOptions
        {
            AccessKey = keys.Item1,
            SecretKey = keys.Item2,
            Fault = Enum.Parse<ServiceFault>(config.CloudServiceFault),
        });
    }
}
