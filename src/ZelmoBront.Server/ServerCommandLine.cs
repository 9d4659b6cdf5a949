namespace ZelmoBront.Server;

/// <summary>
/// The server's arguments split into what configuration reads (the server's flags, wherever they stand,
/// and everything else for ASP.NET Core) and, when the first other argument is "admin", an admin verb.
/// </summary>
public sealed record ServerCommandLine(string[] ConfigurationArguments, string[]? AdminVerb)
{
    public static ServerCommandLine Parse(IReadOnlyList<string> args)
    {
        var flags = ServerFlags.SwitchMappings;
        var configuration = new List<string>();
        var rest = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (flags.ContainsKey(args[i]))
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException(args[i] + " needs a value.");
                }
                configuration.Add(args[i]);
                configuration.Add(args[++i]);
            }
            else
            {
                rest.Add(args[i]);
            }
        }
        return rest is ["admin", .. var verb]
            ? new ServerCommandLine([.. configuration], [.. verb])
            : new ServerCommandLine([.. configuration, .. rest], null);
    }
}
