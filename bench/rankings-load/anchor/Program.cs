// The bare anchor of bench/rankings-load: the rankings service's URLs on the same web server with the same limits,
// answering "/l/r" with a fixed body of ANSWER_BYTES bytes (the size of the service's answer) and "/l/ts" with a
// time, so that the load run can say what share of the bare server's rate the service keeps.
using System.Globalization;
using System.Text;

var size = int.Parse(Environment.GetEnvironmentVariable("ANSWER_BYTES") ?? "4096", CultureInfo.InvariantCulture);
var answer = Encoding.ASCII.GetBytes(new string('0', size));
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.SetMinimumLevel(LogLevel.Warning);
builder.WebHost.UseKestrel(k =>
{
    k.AddServerHeader = false;
    k.Limits.MaxRequestLineSize = 4096;
    k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
});
var app = builder.Build();
app.MapGet("/l/ts", () => Results.Text(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), "text/plain"));
app.MapGet("/l/r", () => Results.Bytes(answer, "text/plain; charset=utf-8"));
app.MapGet("/health", () => Results.Text("ok anchor", "text/plain"));
app.Run();
