using System.Text.RegularExpressions;

namespace ZelmoBront.Desktop;

/// <summary>
/// What the command line asks for: the local profile (preferences and logs), the server to play against,
/// bots to play with, and whether the window prints where its reachable controls are (for driving it from outside)
/// and how many frames it runs and draws each second (for measuring it).
/// </summary>
internal sealed partial record DesktopOptions(string Profile, Uri? Server, int Bots = 0, bool ReportControls = false, bool ReportFrames = false)
{
    public const string DefaultProfile = "default";

    public const string Usage = "usage: ZelmoBront.Desktop [--profile NAME] [--server http(s)://HOST[:PORT]/] [--bots N] [--report-controls] [--report-frames]";

    /// <summary>Reads the arguments; a profile name is letters, digits, '-' and '_' only, as it names folders.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var profile = DefaultProfile;
        Uri? server = null;
        var bots = 0;
        var reportControls = false;
        var reportFrames = false;
        for (var i = 0; i < args.Count; i++)
        {
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--profile":
                    profile = Value();
                    if (!ProfileName().IsMatch(profile)) throw new ArgumentException($"'{profile}' is not a profile name (letters, digits, '-', '_')");
                    break;
                case "--server":
                    var address = Value();
                    if (!Uri.TryCreate(address, UriKind.Absolute, out server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException($"'{address}' is not an http or https address");
                    break;
                case "--bots":
                    var count = Value();
                    if (!int.TryParse(count, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out bots) || bots > 4)
                        throw new ArgumentException($"'{count}' is not a number of bots from 0 to 4");
                    break;
                case "--report-controls":
                    reportControls = true;
                    break;
                case "--report-frames":
                    reportFrames = true;
                    break;
                default:
                    throw new ArgumentException($"unknown argument '{args[i]}'");
            }
        }
        return new DesktopOptions(profile, server, bots, reportControls, reportFrames);
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,40}$")]
    private static partial Regex ProfileName();
}
