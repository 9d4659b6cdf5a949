using ZelmoBront.Backend;

var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapBackend();
app.Run();
