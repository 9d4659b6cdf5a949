/*
 * Builds the server's settings host from command-line arguments in a temporary folder, then checks
 * the option values that come out, which source overrides which, and the messages for refused
 * values. Most tests go through Settings, which adds a data folder of the test's own, and Read,
 * which takes a bound options object out of the host. Building and checking are separate steps:
 * the refusal test builds first and then calls BackendSettings.CheckAll. One test starts the real
 * server as a child process to see its exit code and output. Variables of this process are set
 * through EnvironmentVariables, which puts the earlier values back when disposed.
 */
using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using ZelmoBront.Backend.Auth;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Settings;
using ZelmoBront.Backend.Storage;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Server;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests;

/// <summary>The Server's settings: its flags, appsettings.json, ZB_ variables and the command line, and what it refuses.</summary>
[Collection(ProcessEnvironment.Name)]
public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees the data folder
    /// or appsettings.json that another one wrote.
    /// </summary>
    private readonly TempFolder folder = new("zb-settings");

    public void Dispose() => folder.Dispose();

    /// <summary>The server's settings from its command line, with appsettings.json (if any) in a folder of the test's own.</summary>
    private IHost Settings(params string[] args) =>
        ServerApp.BuildSettingsOnly(ServerCommandLine.Parse([.. args, "--data-dir", folder.Sub("data")]).ConfigurationArguments, folder.Path);

    /// <summary>
    /// IOptions creates its value on the first access and keeps it, so repeated reads from one host
    /// give the same object.
    /// </summary>
    private static T Read<T>(IHost host) where T : class => host.Services.GetRequiredService<IOptions<T>>().Value;

    /// <summary>
    /// Each row carries a function that reads the value back from the typed options as text,
    /// because the test compares strings. The port is an int, so it is formatted with the invariant
    /// culture: 7780 becomes "7780". The seed row's "/" only fills the column; the test replaces
    /// it.
    /// </summary>
    public static TheoryData<string, string, Func<IHost, string?>> Flags => new()
    {
        { "--store", "postgres:Host=db;Username=zb", h => Read<StoreOptions>(h).Connection },
        { "--seed", "/", h => Read<SeedOptions>(h).Folder },
        { "--public-url", "https://play.example.org", h => Read<HostingOptions>(h).PublicUrl },
        { "--relay-port", "7780", h => Read<RelayOptions>(h).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        { "--relay-address", "play.example.org", h => Read<RelayOptions>(h).PublicAddress },
        { "--relay-bind", "10.0.0.5", h => Read<RelayOptions>(h).BindAddress },
    };

    /// <summary>
    /// Each flag is checked from two sides: through the options class that uses it, and through the
    /// raw configuration under the key ServerFlags.All gives for it. A flag mapped to a key that
    /// the options class does not bind would pass the second check and fail the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_flag_sets_its_configuration_key(string flag, string value, Func<IHost, string?> read)
    {
        // The seed folder lies in this test's temporary folder, so the static table cannot name
        // it. It needs a seed file, since a folder without one is refused (see the /no/such/folder
        // row below); an empty JSON object is enough here.
        if (flag == "--seed")
        {
            value = folder.Sub("seed");
            Directory.CreateDirectory(value);
            File.WriteAllText(Path.Combine(value, SeedLoader.SeedFileName), "{}");
        }
        using var host = Settings(flag, value);
        Assert.Equal(value, read(host));
        // A single entry must match both the flag's name and the value stored under its key, so a
        // flag missing from ServerFlags.All fails too.
        Assert.Contains(ServerFlags.All, f => f.Name == flag && host.Services.GetRequiredService<IConfiguration>()[f.Key] == value);
    }

    /// <summary>
    /// Covers what holds when only --data-dir and a framework argument are given: the store's path
    /// is derived from the data folder, the relay port stays 0, and --urls passes through to the
    /// configuration unchanged.
    /// </summary>
    [Fact]
    public void The_data_folder_is_the_flag_s_and_holds_the_store_by_default_and_other_arguments_go_to_asp_net_core()
    {
        using var host = Settings("--urls", "http://0.0.0.0:5000");
        Assert.Equal(folder.Sub("data"), Read<HostingOptions>(host).DataDirectory);
        Assert.Equal("sqlite:" + Path.Combine(folder.Sub("data"), "store.db"), Read<StoreOptions>(host).Connection);
        Assert.Equal("http://0.0.0.0:5000", host.Services.GetRequiredService<IConfiguration>()["urls"]);
        Assert.Equal(0, Read<RelayOptions>(host).Port);
        Assert.Null(ServerCommandLine.Parse(["--urls", "http://0.0.0.0:5000"]).AdminVerb);
        // The admin word may stand between flags. Here "--data-dir x" before it and "--store
        // sqlite:y" after it are taken out together with their values, while --force stays with
        // the verb, which leaves seed and --force.
        Assert.Equal(["seed", "--force"], ServerCommandLine.Parse(["--data-dir", "x", "admin", "seed", "--store", "sqlite:y", "--force"]).AdminVerb!);
    }

    /// <summary>
    /// Each setting is given by a different number of sources, so every step of the order shows.
    /// Sign-ins per minute is 7 in the file, 8 in the variable and 9 on the command line, and reads
    /// 9; MaxImageBytes goes from 11 to 12; MaxAudioBytes is only in the file and stays 13.
    /// </summary>
    [Fact]
    public void Settings_come_from_appsettings_json_then_ZB_variables_then_the_command_line()
    {
        File.WriteAllText(folder.Sub("appsettings.json"), """
            {
              "Auth": { "SignInsPerMinutePerAddress": 7, "AccessTokenLifetime": "00:10:00" },
              "Storage": { "MaxImageBytes": 11, "MaxAudioBytes": 13 }
            }
            """);
        // Both keys are 40 bytes long before encoding, above the minimum of 32 that the refusal
        // rows below state.
        var signingKey = Convert.ToBase64String(new byte[40]);
        var relayKey = Convert.ToBase64String(Enumerable.Repeat((byte)7, 40).ToArray());
        // The variables must be set before the host is built, because configuration reads the
        // environment as it loads. A double underscore stands for the colon between section and
        // key, so ZB_Storage__MaxImageBytes becomes Storage:MaxImageBytes.
        using var environment = new EnvironmentVariables(new()
        {
            ["ZB_Auth__SignInsPerMinutePerAddress"] = "8",
            ["ZB_Storage__MaxImageBytes"] = "12",
            ["ZB_SIGNING_KEY"] = signingKey,
            ["ZB_RELAY_KEY"] = relayKey,
        });
        using var host = Settings("--Auth:SignInsPerMinutePerAddress", "9");

        var auth = Read<AuthOptions>(host);
        var storage = Read<StorageOptions>(host);
        Assert.Equal(9, auth.SignInsPerMinutePerAddress);
        Assert.Equal(12, storage.MaxImageBytes);
        Assert.Equal(13, storage.MaxAudioBytes);
        Assert.Equal(TimeSpan.FromMinutes(10), auth.AccessTokenLifetime);
        // No source sets this one, so it shows that a section given in part keeps the built-in
        // values for the rest.
        Assert.Equal(TimeSpan.FromDays(365), auth.RefreshTokenLifetime);
        Assert.Equal(signingKey, auth.SigningKey);
        Assert.Equal(relayKey, Read<RelayOptions>(host).Key);
        // Checked after both options objects have been read, so that a key folder made while they
        // were being built would be noticed.
        Assert.False(Directory.Exists(Path.Combine(folder.Sub("data"), "keys")), "no key is generated when both are given");
    }

    /// <summary>
    /// Compares a host built without a settings folder argument to one whose folder has no
    /// appsettings.json. Both use the same data folder, so values derived from it, such as the
    /// default store path, agree. A default changed in code but not in the JSON file, or the other
    /// way round, fails here.
    /// </summary>
    [Fact]
    public void The_shipped_appsettings_json_holds_the_built_in_defaults()
    {
        using var shipped = ServerApp.BuildSettingsOnly(["--data-dir", folder.Sub("data")]);
        using var none = Settings();
        // Equal options could also mean that neither host found a file, so the file's presence is
        // required as well.
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "appsettings.json")));
        Assert.Equivalent(Read<AuthOptions>(none), Read<AuthOptions>(shipped));
        Assert.Equivalent(Read<RelayOptions>(none), Read<RelayOptions>(shipped));
        Assert.Equivalent(Read<StorageOptions>(none), Read<StorageOptions>(shipped));
        Assert.Equivalent(Read<Database.DatabaseOptions>(none), Read<Database.DatabaseOptions>(shipped));
        Assert.Equivalent(Read<StoreOptions>(none), Read<StoreOptions>(shipped));
        Assert.Equivalent(Read<HostingOptions>(none), Read<HostingOptions>(shipped));
    }

    /// <summary>
    /// The last column is only the beginning of the expected message, since some messages go on
    /// after it, such as the list of valid Relay keys. Limits are tried from outside: 70000 and -1
    /// around ports 0 to 65535, 300 and -1 around shard counts 0 to 256. The signing key row has
    /// eight base64 characters, which hold at most 6 bytes, below the required 32. The Relay:Prot
    /// row shows that a misspelt key is refused and not silently ignored.
    /// </summary>
    [Theory]
    [InlineData("--relay-port", "70000", "Relay:Port (--relay-port) takes a port number from 0 to 65535, not 70000.")]
    [InlineData("--relay-port", "-1", "Relay:Port (--relay-port) takes a port number from 0 to 65535, not -1.")]
    [InlineData("--relay-port", "udp", "Failed to convert configuration value 'udp' at 'Relay:Port'")]
    [InlineData("--relay-shards", "-1", "Relay:Shards (--relay-shards) takes a count from 1 to 256, or 0 for one per core, not -1.")]
    [InlineData("--relay-shards", "300", "Relay:Shards (--relay-shards) takes a count from 1 to 256, or 0 for one per core, not 300.")]
    [InlineData("--max-realtime", "-1", "Connections:MaxRealtime (--max-realtime) is a count of connections, or 0 for the open-file limit less 1000, not -1.")]
    [InlineData("--max-connections", "-1", "Connections:MaxConnections (--max-connections) is a count of connections, or 0 for the open-file limit less 500, not -1.")]
    [InlineData("--relay-bind", "play.example.org", "Relay:BindAddress (--relay-bind) takes an IP address, not 'play.example.org'.")]
    [InlineData("--relay-address", " ", "Relay:PublicAddress (--relay-address) names no host.")]
    [InlineData("--store", "mysql:Server=db", "Store:Connection (--store) is sqlite:PATH or postgres:CONNECTION STRING.")]
    [InlineData("--store", "postgres:", "Store:Connection (--store) is sqlite:PATH or postgres:CONNECTION STRING.")]
    [InlineData("--public-url", "ftp://play.example.org", "Hosting:PublicUrl (--public-url) is an absolute http or https address, not 'ftp://play.example.org'.")]
    [InlineData("--seed", "/no/such/folder", "Seed:Folder (--seed) holds no seed.json: /no/such/folder")]
    [InlineData("--Auth:SignInsPerMinutePerAddress", "0", "Auth:SignInsPerMinutePerAddress is at least 1, not 0.")]
    [InlineData("--Auth:AccessTokenLifetime", "-00:01:00", "Auth:AccessTokenLifetime is a time above zero, such as 01:00:00.")]
    [InlineData("--Auth:SigningKey", "c2hvcnQ=", "Auth:SigningKey (ZB_SIGNING_KEY) is base64 text of at least 32 bytes.")]
    [InlineData("--Relay:Key", "not base64!", "Relay:Key (ZB_RELAY_KEY) is base64 text of at least 32 bytes.")]
    [InlineData("--Storage:MaxImageBytes", "0", "Storage:MaxImageBytes is at least 1, not 0.")]
    [InlineData("--Database:MaxWriteBytes", "-5", "Database:MaxWriteBytes is at least 1, not -5.")]
    [InlineData("--Push:KeptMessageHours", "0", "Push:KeptMessageHours is more than 0, not 0.")]
    [InlineData("--Push:KeptMessagesPerToken", "0", "Push:KeptMessagesPerToken is at least 1, not 0.")]
    [InlineData("--Relay:Prot", "7780", "Relay:Prot is not a setting; Relay has Port, ")]
    public void A_setting_the_backend_cannot_use_fails_the_start_naming_its_key(string key, string value, string failure)
    {
        // Built outside the assertion, so an unusable value must still let the host be built and
        // fail only in CheckAll.
        using var host = Settings(key, value);
        // ThrowsAny also accepts derived exception types, since a value that cannot be converted
        // and one that is out of range need not fail with the same type. FailuresOf turns either
        // into a list of messages.
        var refused = Assert.ThrowsAny<Exception>(() => BackendSettings.CheckAll(host.Services));
        var failures = BackendSettings.FailuresOf(refused);
        Assert.Contains(failures, f => f.StartsWith(failure, StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the server in a process of its own, because the exit code and the printed text are what
    /// is tested. Four settings are wrong at once (port, bind address, store and signing key), and
    /// one run must name all four.
    /// </summary>
    [Fact]
    public async Task The_server_reports_every_setting_it_cannot_use_in_plain_lines_and_never_a_secret()
    {
        var server = Path.Combine(AppContext.BaseDirectory, "ZelmoBront.Server.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder.Path };
        // The store value contains a password, so a message that echoed the refused value would be
        // caught below.
        foreach (var arg in (string[])[server, "--data-dir", folder.Sub("data"), "--relay-port", "70000", "--relay-bind", "here", "--store", "mysql:Password=hunter2"])
        {
            start.ArgumentList.Add(arg);
        }
        // This changes only the child's environment, so nothing has to be restored in the test
        // process.
        start.Environment["ZB_SIGNING_KEY"] = "c2hvcnQ=";
        using var process = Process.Start(start)!;
        // Both streams are read at the same time. Reading one to its end first could hang: the
        // child would block once the other pipe's buffer was full.
        var errors = process.StandardError.ReadToEndAsync();
        var output = await process.StandardOutput.ReadToEndAsync();
        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(20), defaultSeconds: 60).Done(process.WaitForExitAsync(), "the refused server's exit");
        var text = await errors + output;

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("Relay:Port (--relay-port)", text, StringComparison.Ordinal);
        Assert.Contains("Relay:BindAddress (--relay-bind)", text, StringComparison.Ordinal);
        Assert.Contains("Store:Connection (--store)", text, StringComparison.Ordinal);
        Assert.Contains("Auth:SigningKey (ZB_SIGNING_KEY)", text, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", text, StringComparison.Ordinal);
        Assert.DoesNotContain("c2hvcnQ=", text, StringComparison.Ordinal);
        // .NET stack trace lines begin with this text, so its absence shows that no exception was
        // dumped.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }

    /// <summary>Sets variables of this process for a test, and puts back what was there.</summary>
    private sealed class EnvironmentVariables : IDisposable
    {
        /// <summary>
        /// The values from before the test; null means that the variable was not set.
        /// </summary>
        private readonly Dictionary<string, string?> before = [];

        public EnvironmentVariables(Dictionary<string, string> values)
        {
            foreach (var (name, value) in values)
            {
                // The old value must be saved before the next line overwrites it.
                before[name] = Environment.GetEnvironmentVariable(name);
                Environment.SetEnvironmentVariable(name, value);
            }
        }

        public void Dispose()
        {
            foreach (var (name, value) in before)
            {
                // Setting null removes the variable, so one that did not exist before is gone
                // again.
                Environment.SetEnvironmentVariable(name, value);
            }
        }
    }
}

/// <summary>Tests that read or set the variables of the test process, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ProcessEnvironment
{
    /// <summary>
    /// xUnit matches a test class to its collection definition by this string, and classes of one
    /// collection do not run in parallel with each other. A class that changes process variables
    /// should use this constant in its Collection attribute.
    /// </summary>
    public const string Name = "Process environment";
}
