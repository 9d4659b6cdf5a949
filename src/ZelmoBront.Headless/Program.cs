/*
 * Runs the play or load verb and prints its JSON report, against the given server or a backend
 * started for this run. Bad arguments exit with 2 before any backend or folder exists.
 */
using System.Text.Json;
using ZelmoBront.Backend;
using ZelmoBront.Headless;

HeadlessOptions options;
try
{
    options = HeadlessOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(HeadlessOptions.Usage);
    return 2;
}

// With no server the devices play against a backend of this run alone, seeded as the window's is.
await using var local = options.Server is null ? await LocalBackend.StartPrivateAsync(Path.Combine(AppContext.BaseDirectory, "assets", "seed")) : null;
var backend = options.Server ?? local!.Address;
var work = Directory.CreateTempSubdirectory("zb-bots-").FullName;
try
{
    var report = options.Verb == "play"
        ? await PlayCommand.RunAsync(options, backend, work)
        : await LoadCommand.RunAsync(options, backend, work, local?.Host);
    Console.WriteLine(report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    // Only an agreed of false exits with 1; a load report has no such key, so the lookup gives
    // null and the exit code is 0.
    return report["agreed"]?.GetValue<bool>() == false ? 1 : 0;
}
catch (TimeoutException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
finally
{
    Directory.Delete(work, recursive: true);
}
