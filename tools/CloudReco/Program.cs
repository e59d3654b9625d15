/*
 * Turns a command line into one operation on a SQLite target database and an exit code: 0 when
 * done, 1 when the work failed, 2 when the arguments or the key pair could not be used. Main
 * splits the words into options and loose words, and the method for the command opens its own
 * TargetStore once its input has been checked. Add reduces a picture to a crop and stores it with
 * a rating and hash from PictureHash, while Serve blocks until told to stop. The store rereads a
 * file that another connection changed, so targets can be added or removed while a service runs.
 */
using System.Globalization;
using Kestrine;
using Orvexa.Cloud;

namespace Quenlith.Tools.CloudReco;

/// <summary>
/// The cloud recognition service and its target manager:
/// CloudReco serve --db FILE [--port 8766] (--keys FILE | --access-key A --secret-key S) [--fault F] [--min-client V]
/// CloudReco add --db FILE --picture PNG [--name N] [--metadata TEXT] [--rating 0-5]
/// CloudReco list --db FILE
/// CloudReco remove --db FILE ID|NAME
/// </summary>
public static class Program
{
    /// <summary>
    /// USAGE repeats this number as plain text, so change both together.
    /// </summary>
    public const int DEFAULT_PORT = 8766;

    const string USAGE = """
        Usage: CloudReco serve --db FILE [--port 8766] (--keys FILE | --access-key KEY --secret-key KEY) [--fault NONE|UNAVAILABLE|SUSPENDED|DROP|SLOW] [--slow-seconds 30] [--min-client 1.0.0]
               CloudReco add --db FILE --picture IMAGE [--name NAME] [--metadata TEXT | --metadata-file FILE] [--rating 0-5]
               CloudReco list --db FILE
               CloudReco remove --db FILE TARGET-ID|NAME
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(USAGE);
            return args.Length == 0 ? 2 : 0;
        }
        var command = args[0];
        // Option names are case-sensitive, and a repeated option keeps its last value.
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        var loose = new List<string>();
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                if (i + 1 >= args.Length)
                {
                    return Fail($"option {args[i]} needs a value");
                }
                // The word after an option is its value even if it starts with dashes. The
                // increment steps past it, so it is not also taken as a loose word: "remove --db
                // t.db cat" gives one option and the loose word "cat".
                options[args[i]] = args[++i];
            }
            else
            {
                loose.Add(args[i]);
            }
        }
        if (!options.TryGetValue("--db", out var db))
        {
            return Fail("--db FILE is missing");
        }
        try
        {
            // The guard on remove sends zero or several loose words to the last arm, so nothing is
            // deleted unless exactly one key was given.
            return command switch
            {
                "serve" => Serve(db, options),
                "add" => Add(db, options),
                "list" => List(db),
                "remove" when loose.Count == 1 => Remove(db, loose[0]),
                _ => Fail($"unknown command or arguments '{string.Join(" ", args)}'"),
            };
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            Console.Error.WriteLine($"CloudReco: {db}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement. It is for wrong
    /// arguments; failures of the work itself print without the usage text and return 1.
    /// </summary>
    static int Fail(string message)
    {
        Console.Error.WriteLine($"CloudReco: {message}\n{USAGE}");
        return 2;
    }

    static int Serve(string db, Dictionary<string, string> options)
    {
        var port = DEFAULT_PORT;
        // Without --port the first test fails and the default stays. NumberStyles.None refuses
        // signs and spaces, so "+80" is an error, as is 0.
        if (options.TryGetValue("--port", out var p) && (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            return Fail($"'{p}' is not a port number (1 to 65535)");
        }
        string access, secret;
        // A key file wins over the two key options, and one that cannot be read ends the command
        // instead of falling back to them.
        if (options.TryGetValue("--keys", out var keyFile))
        {
            if (KeyPair.Read(keyFile, out var error) is not { } pair)
            {
                Console.Error.WriteLine($"CloudReco: {error}");
                return 2;
            }
            (access, secret) = pair;
        }
        else if (options.TryGetValue("--access-key", out var a) && options.TryGetValue("--secret-key", out var s) && a.Length > 0 && s.Length > 0)
        {
            (access, secret) = (a, s);
        }
        else
        {
            return Fail("a key pair is needed: --keys FILE, or --access-key and --secret-key");
        }
        var fault = ServiceFault.NONE;
        if (options.TryGetValue("--fault", out var f) && !Enum.TryParse(f, true, out fault))
        {
            return Fail($"'{f}' is not a fault (NONE, UNAVAILABLE, SUSPENDED, DROP, SLOW)");
        }
        var slow = 30.0;
        if (options.TryGetValue("--slow-seconds", out var sl) && (!double.TryParse(sl, NumberStyles.Float, CultureInfo.InvariantCulture, out slow) || slow is <= 0 or > 3600))
        {
            return Fail($"'{sl}' is not a number of seconds (above 0, at most 3600)");
        }
        var minClient = new Version(1, 0);
        // Version.TryParse needs at least two parts: "1.2" passes, "1" is refused.
        if (options.TryGetValue("--min-client", out var mc) && !Version.TryParse(mc, out minClient!))
        {
            return Fail($"'{mc}' is not a version");
        }
        // Declared before the host so that it is disposed after it: the service reads from this
        // store while the host is up.
        using var store = new TargetStore(db);
        var service = new CloudRecoService(store, new CloudRecoOptions
        {
            AccessKey = access,
            SecretKey = secret,
            Fault = fault,
            SlowDelay = TimeSpan.FromSeconds(slow),
            MinClientVersion = minClient,
        });
        HttpHost host;
        try
        {
            host = new HttpHost(service, port, Console.Out);
        }
        catch (System.Net.HttpListenerException e)
        {
            Console.Error.WriteLine($"CloudReco: cannot listen on 127.0.0.1:{port} ({e.Message})");
            return 1;
        }
        using (host)
        {
            Console.WriteLine($"CloudReco: {store.Snapshot().Length} targets from {db}, serving http://127.0.0.1:{port}/{(fault == ServiceFault.NONE ? "" : $" with fault {fault}")}");
            using var stop = new ManualResetEventSlim();
            // Cancelling the default action keeps the process alive on Ctrl+C, so the wait below
            // returns and the host and store are disposed.
            Console.CancelKeyPress += (_, e) =>
            {
                e.Cancel = true;
                stop.Set();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
            stop.Wait();
        }
        return 0;
    }

    static int Add(string db, Dictionary<string, string> options)
    {
        if (!options.TryGetValue("--picture", out var picture))
        {
            return Fail("--picture IMAGE is missing");
        }
        // Names are unique in the database, so posters/cat.png and photos/cat.png both default to
        // "cat" and the second needs its own --name.
        var name = options.TryGetValue("--name", out var n) ? n : Path.GetFileNameWithoutExtension(picture);
        var metadata = options.TryGetValue("--metadata", out var m) ? m : "";
        // The file's text replaces --metadata when both are given.
        if (options.TryGetValue("--metadata-file", out var mf))
        {
            try
            {
                metadata = File.ReadAllText(mf);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"CloudReco: cannot read {mf} ({e.Message})");
                return 1;
            }
        }
        if (ReadCrop(picture, out var error) is not { } crop)
        {
            Console.Error.WriteLine($"CloudReco: {error}");
            return 1;
        }
        var rating = PictureHash.Rating(crop);
        // A successful parse overwrites the measured rating. "6" fails the range test and "256"
        // already fails as a byte.
        if (options.TryGetValue("--rating", out var r) && (!byte.TryParse(r, NumberStyles.None, CultureInfo.InvariantCulture, out rating) || rating > 5))
        {
            return Fail($"'{r}' is not a tracking rating (0 to 5)");
        }
        // Opening creates a missing database file, so this waits until the picture and options
        // have passed.
        using var store = new TargetStore(db);
        try
        {
            // The store throws ArgumentException for a bad or taken name or for metadata that is
            // too large; its message is shown as it stands.
            var target = store.Add(name, metadata, rating, PictureHash.Of(crop), crop);
            Console.WriteLine($"Added {target.Name} ({target.TargetId}), rating {target.TrackingRating}");
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"CloudReco: {e.Message}");
            return 1;
        }
        return 0;
    }

    static int List(string db)
    {
        using var store = new TargetStore(db);
        // The order is ordinal by name, so capitals come first: "Zoo" before "apple".
        foreach (var t in store.List())
        {
            Console.WriteLine($"{t.TargetId}  {t.TrackingRating}  {t.Name}  {t.MetaData.Length} bytes of metadata");
        }
        return 0;
    }

    static int Remove(string db, string key)
    {
        using var store = new TargetStore(db);
        // The key is compared with both ids and names; false means no row was deleted.
        if (!store.Remove(key))
        {
            Console.Error.WriteLine($"CloudReco: no target '{key}' in {db}");
            return 1;
        }
        Console.WriteLine($"Removed {key}");
        return 0;
    }

    /// <summary>The crop of a picture file, or null with the reason.</summary>
    public static byte[]? ReadCrop(string path, out string error)
    {
        error = "";
        byte[] data;
        try
        {
            // An empty path throws ArgumentException, which is caught here too and becomes an
            // error text.
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read {path} ({e.Message})";
            return null;
        }
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(data))
        {
            error = $"{path} is not a PNG, JPEG, BMP, GIF or QOI picture";
            return null;
        }
        // PictureHash.Of accepts only CROP_SIZE squared bytes, so the crop's size and the hash
        // must change together.
        return CloudCrop.FromTexture(texture);
    }
}
