/*
 * Serves one folder over HTTP from the command line until it is told to stop. Main reads the
 * options in a single pass, checks the folder, then starts the server and parks its own thread on
 * an event. Ctrl+C and SIGTERM both set that event, after which Main returns and its using
 * declarations clean up. The exit code is 0 for help or a normal stop, 1 when listening fails and
 * 2 for bad arguments.
 */
using System.Globalization;
using System.Net.Sockets;

namespace Quenlith.Tools.MediaServer;

/// <summary>dotnet run --project tools/MediaServer -- --root DIR --port 8765</summary>
public static class Program
{
    const string USAGE = "Usage: MediaServer --root DIR [--port 8765] [--max-connections 64] [--idle-timeout 15]   (serves DIR on http://127.0.0.1:PORT/)";

    public static int Main(string[] args)
    {
        string? root = null;
        var port = 8765;
        var maxConnections = MediaServer.DEFAULT_MAX_CONNECTIONS;
        var idleSeconds = MediaServer.DEFAULT_IDLE_TIMEOUT.TotalSeconds;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a value after the option, so a trailing --root lands in the
                // default case and is reported as incomplete. The ++i consumes the value, which
                // keeps the loop from reading it as an option.
                case "--root" when i + 1 < args.Length:
                    root = args[++i];
                    break;
                case "--port" when i + 1 < args.Length:
                    // NumberStyles.None takes bare digits, so '+80' and '8 765' are refused. By
                    // the time the message is built, i points at the value, so that is what it
                    // quotes.
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                    {
                        Console.Error.WriteLine($"MediaServer: '{args[i]}' is not a port number (1 to 65535)");
                        return 2;
                    }
                    break;
                case "--max-connections" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out maxConnections) || maxConnections is < 1 or > 100_000)
                    {
                        Console.Error.WriteLine($"MediaServer: '{args[i]}' is not a connection count (1 to 100000)");
                        return 2;
                    }
                    break;
                case "--idle-timeout" when i + 1 < args.Length:
                    // The invariant culture makes '1.5' mean the same on every machine; an
                    // exponent such as '1e3' is refused.
                    if (!double.TryParse(args[++i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out idleSeconds) || idleSeconds is <= 0 or > 86_400)
                    {
                        Console.Error.WriteLine($"MediaServer: '{args[i]}' is not a number of seconds (above 0, at most 86400)");
                        return 2;
                    }
                    break;
                case "--help" or "-h":
                    Console.WriteLine(USAGE);
                    return 0;
                default:
                    Console.Error.WriteLine($"MediaServer: unknown or incomplete option '{args[i]}'. {USAGE}");
                    return 2;
            }
        }
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine(root is null ? $"MediaServer: --root is missing. {USAGE}" : $"MediaServer: the folder {root} does not exist");
            return 2;
        }
        using var server = new MediaServer(root, port, Console.Out, maxConnections, TimeSpan.FromSeconds(idleSeconds));
        try
        {
            server.Start();
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"MediaServer: cannot listen on 127.0.0.1:{port}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"MediaServer: serving {server.Root} on http://127.0.0.1:{server.Port}/");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at Ctrl+C, before Main could get past
            // Wait and dispose the server.
            e.Cancel = true;
            stop.Set();
        };
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stop.Set();
        });
        stop.Wait();
        Console.WriteLine("MediaServer: stopped");
        return 0;
    }
}
