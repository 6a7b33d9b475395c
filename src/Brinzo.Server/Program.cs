using Brinzo.Server.Realtime;

var builder = WebApplication.CreateBuilder(args);
builder.AddBrinzoRealtime();
var app = builder.Build();
app.MapGet("/health", () => "ok");
app.MapBrinzoRealtime();
app.Run();
