using System.Security.Cryptography;
using System.Text;
using Tarvolen.BareService;

// The least that create_record must do, as a bare minimal API: one token check (the SHA-256 of the bearer token
// looked up in a sessions table of the service's shape) and one insert into a game_records table of the service's
// shape, with the service's durability, answered with an envelope of the service's size. No JSON check, no quota,
// no framework between the handler and the database; what the service costs beyond this is its own.
//
//   Tarvolen.BareService --urls=http://127.0.0.1:5199 --sqlite=/tmp/x/bare.db --accounts=32 --tokens=/tmp/x/tokens
//   Tarvolen.BareService --urls=... --postgres="Host=...;Database=bare" --accounts=32 --tokens=...
//   Tarvolen.BareService --postgres="Host=...;Database=postgres" --create-database=bare
var settings = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a.Contains('='))
    .ToDictionary(a => a[2..a.IndexOf('=')], a => a[(a.IndexOf('=') + 1)..]);
if (settings.TryGetValue("create-database", out var database))
{
    await PostgresBareStore.CreateDatabaseAsync(settings["postgres"], database);
    return;
}
BareStore store = settings.TryGetValue("postgres", out var postgres)
    ? new PostgresBareStore(postgres)
    : new SqliteBareStore(settings.GetValueOrDefault("sqlite") ?? throw new ArgumentException("give --sqlite=FILE or --postgres=CONNECTION"));
var accounts = int.Parse(settings.GetValueOrDefault("accounts", "1"));
var tokens = await store.SetUpAsync(accounts);
if (settings.TryGetValue("tokens", out var tokensFile))
{
    await File.WriteAllTextAsync(tokensFile, string.Join(',', tokens));
}

var builder = WebApplication.CreateSlimBuilder();
builder.WebHost.UseUrls(settings.GetValueOrDefault("urls", "http://127.0.0.1:5199"));
builder.Logging.SetMinimumLevel(LogLevel.Warning);
var app = builder.Build();

var ok = """{"status":"ok","error":null,"data":null}"""u8.ToArray();
var badToken = """{"status":"error","error":"bad_token","data":null}"""u8.ToArray();
var tooLarge = """{"status":"error","error":"too_large","data":null}"""u8.ToArray();
const int BodyLimit = 1024 * 1024;

app.MapPost("/api/game/create_record", async (HttpContext http) =>
{
    var token = http.Request.Headers.Authorization.ToString();
    var userId = token.Length is > 0 and <= 128
        ? await store.FindUserAsync(SHA256.HashData(Encoding.UTF8.GetBytes(token)), DateTime.UtcNow)
        : null;
    if (userId is null)
    {
        await WriteAsync(http, StatusCodes.Status401Unauthorized, badToken);
        return;
    }
    using var reader = new StreamReader(http.Request.Body, Encoding.UTF8);
    var body = await reader.ReadToEndAsync();
    if (body.Length > BodyLimit)
    {
        await WriteAsync(http, StatusCodes.Status413PayloadTooLarge, tooLarge);
        return;
    }
    var key = http.Request.Headers["Idempotency-Key"].ToString();
    await store.InsertAsync(userId.Value, DateTime.UtcNow, body, key.Length == 0 ? null : key);
    await WriteAsync(http, StatusCodes.Status200OK, ok);
});

await app.RunAsync();

static Task WriteAsync(HttpContext http, int status, byte[] body)
{
    http.Response.StatusCode = status;
    http.Response.ContentType = "application/json; charset=utf-8";
    http.Response.ContentLength = body.Length;
    return http.Response.Body.WriteAsync(body).AsTask();
}
