/*
 * Starts the server or runs one admin verb, and turns the outcome into an exit code: 0 after help
 * or a normal shutdown, 2 for an unusable command line or unusable settings, and the verb's own
 * result otherwise.
 */
using ZelmoBront.Backend.Settings;
using ZelmoBront.Server;

if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(ServerFlags.Usage);
    Console.WriteLine("Admin verbs:");
    Console.WriteLine(AdminCommands.Usage);
    return 0;
}

ServerCommandLine commandLine;
try
{
    commandLine = ServerCommandLine.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(ServerFlags.Usage);
    return 2;
}

try
{
    if (commandLine.AdminVerb is { } verb)
    {
        return await AdminCommands.RunAsync(commandLine.ConfigurationArguments, verb, Console.Out);
    }
    await using var app = ServerApp.Build(commandLine.ConfigurationArguments);
    // Runs before the app starts, so a bad setting reaches the catch below before the server
    // listens.
    BackendSettings.CheckAll(app.Services);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (BackendSettings.FailuresOf(e) is [_, ..] failures)
{
    Console.Error.WriteLine("The backend's settings cannot be used:");
    foreach (var failure in failures)
    {
        Console.Error.WriteLine("  " + failure);
    }
    return 2;
}
