using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.EnvironmentVariables;
using Microsoft.Extensions.Configuration.Memory;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Seed;

namespace ZelmoBront.Server;

/// <summary>
/// Where the server's settings come from, weakest first: appsettings.json (and appsettings.ENVIRONMENT.json)
/// beside the program, the environment, ZB_-prefixed variables, the two key variables of earlier versions,
/// and the command line with the server's flags.
/// </summary>
public static class ServerConfiguration
{
    public const string EnvironmentPrefix = "ZB_";

    /// <summary>Variables older deployments set, each one setting's whole name.</summary>
    public static readonly IReadOnlyDictionary<string, string> KeyVariables = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ZB_SIGNING_KEY"] = AuthOptions.Section + ":" + nameof(AuthOptions.SigningKey),
        ["ZB_RELAY_KEY"] = RelayOptions.Section + ":" + nameof(RelayOptions.Key),
    };

    /// <summary>
    /// Adds the server's sources to configuration that a host builder set up from the same arguments: the
    /// ZB_ variables go in just before its command line, which learns the server's flags.
    /// </summary>
    public static void AddServerSources(this IConfigurationBuilder configuration, string[] args)
    {
        var sources = configuration.Sources;
        var commandLine = sources.OfType<CommandLineConfigurationSource>().LastOrDefault();
        var at = commandLine is null ? sources.Count : sources.IndexOf(commandLine);
        if (commandLine is not null)
        {
            sources.RemoveAt(at);
        }
        sources.Insert(at, new EnvironmentVariablesConfigurationSource { Prefix = EnvironmentPrefix });
        sources.Insert(at + 1, new MemoryConfigurationSource { InitialData = FromKeyVariables() });
        sources.Insert(at + 2, new CommandLineConfigurationSource { Args = args, SwitchMappings = ServerFlags.SwitchMappings });
    }

    private static List<KeyValuePair<string, string?>> FromKeyVariables() =>
        [.. KeyVariables
            .Select(v => KeyValuePair.Create(v.Value, Environment.GetEnvironmentVariable(v.Key)))
            .Where(v => !string.IsNullOrEmpty(v.Value))];

    /// <summary>assets/seed in the nearest folder above the working folder or the program that has one.</summary>
    public static string? FindSeedFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "seed");
                if (File.Exists(Path.Combine(candidate, SeedLoader.SeedFileName)))
                {
                    return candidate;
                }
            }
        }
        return null;
    }
}
