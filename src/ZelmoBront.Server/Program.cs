using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Seed;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Server;

if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(ServerArguments.Usage);
    Console.WriteLine("Admin verbs:");
    Console.WriteLine(AdminCommands.Usage);
    return 0;
}

var arguments = ServerArguments.Parse(args);
if (arguments.Rest is ["admin", .. var verb])
{
    return await AdminCommands.RunAsync(arguments, verb, Console.Out);
}

var builder = WebApplication.CreateBuilder(arguments.Rest);
builder.Services.AddBackend(arguments.Options);
var app = builder.Build();
app.MapBackend();
await app.StartAsync();

if (arguments.SeedFolder is { } seedFolder)
{
    var address = arguments.Options.PublicBaseUrl
        ?? app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    var loader = new SeedLoader(app.Services.GetRequiredService<IDatabaseStore>(), arguments.Options, app.Logger);
    if (await loader.LoadIfEmptyAsync(seedFolder, new Uri(address)))
    {
        app.Logger.LogInformation("Loaded the seed content of {Folder}", seedFolder);
    }
}

await app.WaitForShutdownAsync();
return 0;
