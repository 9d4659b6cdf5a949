/*
 * Turns the command line into one immutable options record, or throws an ArgumentException whose
 * message says what was wrong. Parse checks the verb, then walks the remaining arguments,
 * replacing the record with a changed copy for each option, so options may come in any order and a
 * repeated one takes its last value. Options left out keep the defaults declared on the
 * properties. Rules that involve two options are checked only after the walk.
 */
using System.Globalization;
using ZelmoBront.Game.Punishment;

namespace ZelmoBront.Headless;

/// <summary>The command line: a verb and its options.</summary>
internal sealed record HeadlessOptions
{
    public const string Usage = """
        usage: ZelmoBront.Headless play --bots N [--table-id ID | --public] --games G [--server URL] [--think SECONDS] [--task TASK]
               ZelmoBront.Headless load --tables T --players P --seconds S [--delay SECONDS] [--leaves] [--flood PER_SECOND] [--server URL]
        """;

    public string Verb { get; init; } = "";
    /// <summary>
    /// The default applies only when the option is missing; Parse accepts 1 to 5.
    /// </summary>
    public int Bots { get; init; } = 3;
    public string? TableId { get; init; }
    public bool Public { get; init; }
    public int Games { get; init; } = 1;
    public Uri? Server { get; init; }
    public double Think { get; init; }

    /// <summary>The punishment every game of a play run gives its loser; none draws at random.</summary>
    public LoserTask? Task { get; init; }
    public int Tables { get; init; } = 1;
    public int Players { get; init; } = 3;
    public double Seconds { get; init; } = 60;

    /// <summary>Load runs: each device's frames from the relay are held up to this long (drawn per device).</summary>
    public double Delay { get; init; }

    /// <summary>Load runs: one player of each table of three or more leaves at a random moment.</summary>
    public bool Leaves { get; init; }

    /// <summary>Load runs: junk datagrams a second sent at the relay for the whole measured time (a backend of the run's own only).</summary>
    public int Flood { get; init; }

    public static HeadlessOptions Parse(IReadOnlyList<string> args)
    {
        // The verb is matched exactly, including case, and must come before any option.
        if (args.Count == 0 || args[0] is not ("play" or "load")) throw new ArgumentException("the first argument is the verb: play or load");
        var o = new HeadlessOptions { Verb = args[0] };
        for (var i = 1; i < args.Count; i++)
        {
            // Moves the loop's own index onto the value, so the loop's increment then lands on the
            // next option. For play --bots 4 --public, i is 1 at --bots, becomes 2 to return "4",
            // and the loop goes on at 3. When nothing follows, i has not moved, so the message
            // still names the option.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            int Count(int min, int max)
            {
                var text = Value();
                // NumberStyles.None allows digits only, so signs, spaces and separators are
                // refused, as is a number too large for an int. Both limits are inclusive.
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
                    throw new ArgumentException($"'{text}' is not a number from {min} to {max}");
                return n;
            }
            double Seconds()
            {
                var text = Value();
                // Fractions and exponents are accepted with a point whatever the machine's
                // culture, such as 0.5 or 1e3; the upper limit is one day.
                if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || s > 86_400)
                    throw new ArgumentException($"'{text}' is not a number of seconds");
                return s;
            }
            o = args[i] switch
            {
                "--bots" => o with { Bots = Count(1, 5) },
                "--table-id" => o with { TableId = TableIdOf(Value()) },
                "--public" => o with { Public = true },
                "--games" => o with { Games = Count(1, 1000) },
                "--server" => o with { Server = ServerOf(Value()) },
                "--think" => o with { Think = Seconds() },
                "--tables" => o with { Tables = Count(1, 10_000) },
                "--players" => o with { Players = Count(2, 5) },
                "--seconds" => o with { Seconds = Seconds() },
                "--delay" => o with { Delay = Seconds() },
                "--leaves" => o with { Leaves = true },
                "--flood" => o with { Flood = Count(1, 1_000_000) },
                "--task" => o with { Task = TaskOf(Value()) },
                _ => throw new ArgumentException($"unknown argument '{args[i]}'"),
            };
        }
        // Checked after the loop so that it holds whichever of the two options came first. Zero is
        // the default and means no flood was asked for.
        if (o.Flood > 0 && o.Server is not null) throw new ArgumentException("--flood needs the run's own backend: it is not sent at another server");
        return o;
    }

    /// <summary>
    /// Enum.TryParse also reads numbers, so text made only of digits is refused, and IsDefined
    /// turns down results that match no member. Case is ignored, and the error lists the accepted
    /// names.
    /// </summary>
    private static LoserTask TaskOf(string text) =>
        Enum.TryParse<LoserTask>(text, ignoreCase: true, out var task) && Enum.IsDefined(task) && !text.All(char.IsAsciiDigit)
            ? task
            : throw new ArgumentException($"'{text}' is not a task: {string.Join(", ", Enum.GetNames<LoserTask>())}");

    /// <summary>
    /// The ID stays text, so leading zeros survive: "0042" is kept as it is.
    /// </summary>
    private static string TableIdOf(string text) =>
        text.Length == 4 && text.All(char.IsAsciiDigit) ? text : throw new ArgumentException($"'{text}' is not a four-digit table ID");

    /// <summary>
    /// Being absolute is not enough: a host and port without a scheme can parse with the host name
    /// as the scheme, so the scheme is compared as well.
    /// </summary>
    private static Uri ServerOf(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new ArgumentException($"'{text}' is not an http or https address");
}
