using ZelmoBront.Backend;

namespace ZelmoBront.Server;

/// <summary>The server's own options, taken out of the command line; the rest goes to ASP.NET Core (--urls and the like).</summary>
public sealed record ServerArguments(BackendOptions Options, string? SeedFolder, string[] Rest)
{
    public static ServerArguments Parse(string[] args)
    {
        var options = new BackendOptions();
        string? seed = null;
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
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
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        options.SigningKey = Environment.GetEnvironmentVariable("ZB_SIGNING_KEY");
        return new ServerArguments(options, seed ?? FindSeedFolder(), [.. rest]);
    }

    /// <summary>assets/seed in the nearest folder above the working folder or the program that has one.</summary>
    public static string? FindSeedFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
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
