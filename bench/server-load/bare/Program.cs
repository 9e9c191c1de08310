// A bare Kestrel endpoint that reads the posted form and answers "0": what get_score.php costs
// without any of the server's work. The load script measures it beside the server.
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
var app = builder.Build();
app.MapPost("/server/get_score.php", async (HttpRequest request) =>
{
    var form = await request.ReadFormAsync();
    _ = form["email"];
    return Results.Text("0", "text/plain; charset=utf-8");
});
await app.RunAsync();
