/*
 * Turns the raw argument array into backend options, a seed folder and the arguments left over.
 * Parse walks the array once, letting its local function Next consume the value behind an option,
 * and passes on whatever it does not recognise in its original order. The two keys come from the
 * environment after the loop, and FindSeedFolder supplies the seed folder when none was given. A
 * missing value, or an unusable port or bind address, ends in an ArgumentException.
 */
using ZelmoBront.Backend;

namespace ZelmoBront.Server;

/// <summary>The server's own options, taken out of the command line; the rest goes to ASP.NET Core (--urls and the like).</summary>
public sealed record ServerArguments(BackendOptions Options, string? SeedFolder, string[] Rest)
{
    /// <summary>The UDP port a deployment's relay is meant to listen on (as the usage says); open it in the firewall beside the HTTP port.</summary>
    public const int DeploymentRelayPort = 7780;

    public const string Usage = """
        ZelmoBront.Server [options] [ASP.NET Core options such as --urls http://0.0.0.0:5000]
          --data-dir PATH          SQLite file, stored files and generated keys (default: the user's local data folder)
          --store sqlite:PATH      the embedded store (default: store.db in the data folder)
          --store postgres:CONN    a PostgreSQL store shared by several instances
          --seed PATH              content loaded into an empty store (default: the nearest assets/seed)
          --public-url URL         base of download addresses (default: taken from each request)
          --relay-port N           UDP port of the relay; 0 lets the system pick one (the default, for tests).
                                   A deployment gives a fixed port, say --relay-port 7780.
          --relay-address HOST     host name or address devices reach the relay at (default 127.0.0.1;
                                   a deployment gives its public name)
          --relay-bind ADDRESS     address the relay's socket binds to (default 0.0.0.0)
        Environment: ZB_SIGNING_KEY and ZB_RELAY_KEY (base64, at least 32 bytes) replace the keys otherwise
        generated into the data folder.
        """;

    /// <summary>
    /// A repeated option overwrites the earlier value, and names match by exact case. Whether the
    /// paths exist is not checked here.
    /// </summary>
    public static ServerArguments Parse(string[] args)
    {
        var options = new BackendOptions();
        string? seed = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i, so a value is not read again as an option: in "--store x
            // --seed y" the call at index 0 returns x and the loop resumes at 2. An option that
            // follows directly would be taken as the value.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value.");
            switch (args[i])
            {
                case "--data-dir":
                    options.DataDirectory = Path.GetFullPath(Next());
                    break;
                case "--store":
                    options.Store = Next();
                    break;
                case "--seed":
                    seed = Path.GetFullPath(Next());
                    break;
                case "--public-url":
                    options.PublicBaseUrl = Next();
                    break;
                case "--relay-port":
                    // NumberStyles.None admits digits alone, so "-1", "+80" and " 80" fail, as
                    // does a number too big for int; 65535 passes and 65536 does not.
                    options.RelayPort = int.TryParse(Next(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port <= 65535
                        ? port
                        : throw new ArgumentException("--relay-port takes a port number from 0 to 65535.");
                    break;
                case "--relay-address":
                    options.RelayPublicAddress = Next();
                    break;
                case "--relay-bind":
                    var bind = Next();
                    options.RelayBindAddress = System.Net.IPAddress.TryParse(bind, out _) ? bind : throw new ArgumentException("--relay-bind takes an IP address.");
                    break;
                default:
                    // The value behind an unknown option lands here on the next pass, so the pair
                    // stays together.
                    rest.Add(args[i]);
                    break;
            }
        }
        options.SigningKey = Environment.GetEnvironmentVariable("ZB_SIGNING_KEY");
        options.RelayKey = Environment.GetEnvironmentVariable("ZB_RELAY_KEY");
        // An explicit --seed skips the search; without one the folder may still be null.
        return new ServerArguments(options, seed ?? FindSeedFolder(), [.. rest]);
    }

    /// <summary>assets/seed in the nearest folder above the working folder or the program that has one.</summary>
    public static string? FindSeedFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Climbs to the root, whose Parent is null. The starts are tried in turn, so a match
            // anywhere above the working folder beats a nearer one above the program.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "seed");
                if (File.Exists(Path.Combine(candidate, "seed.json")))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
