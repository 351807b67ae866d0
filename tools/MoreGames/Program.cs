/*
 * Builds its whole content once at startup, then answers HTTP requests from memory until the
 * process is stopped. The games array drives everything: a game's index picks its icon bytes, its
 * URLs in the JSON list and its page. The loop at the end passes each request path to Route, which
 * returns status, content type and body for the loop to send and log.
 */
using System.Globalization;
using System.Net;
using System.Text;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Tools.ArtSheet;

// A sample more-games server on the loopback address: a list of three games with icons painted by the game's own
// art, and a small page per game for the links to open. Usage: dotnet run --project tools/MoreGames -- [PORT]

var port = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536
    ? p
    : 8765;
// Serves as both listener prefix and base of the links in the list; HttpListener requires the
// trailing slash.
var root = $"http://127.0.0.1:{port}/";
// Kept ahead of the icon painting, which looks art up by key.
ArtCatalog.RegisterAll();

var games = new[]
{
    (Name: "Kite Climber", Description: "Ride the wind between paper towers.", Art: "icon/opponent/1"),
    (Name: "Lantern Lane", Description: "Light the way through a night market.", Art: "icon/opponent/2"),
    (Name: "Brass Parade", Description: "March a tin band through the city.", Art: "icon/opponent/3"),
};
var icons = games.Select(g =>
{
    using var png = new MemoryStream();
    Png.Write(png, ArtBook.Get(g.Art).Image);
    return png.ToArray();
}).ToArray();
// Texts are inserted without escaping, so keep quotes and backslashes out of names and
// descriptions.
var list = "[\n" + string.Join(",\n", games.Select((g, i) =>
    $"  {{\"Name\": \"{g.Name}\", \"Description\": \"{g.Description}\", " +
    $"\"IconUrl\": \"{root}icons/{i}.png\", \"Link\": \"{root}games/{i}\"}}")) + "\n]\n";

using var listener = new HttpListener();
listener.Prefixes.Add(root);
listener.Start();
Console.WriteLine($"Serving the more-games list at {root}games.json (Ctrl+C stops).");
Console.WriteLine($"Open the panel with: dotnet run --project src/Game -- --more-games {root}games.json");
while (true)
{
    // Requests are handled one at a time; the next waits until this response is closed.
    var context = await listener.GetContextAsync();
    var path = context.Request.Url?.AbsolutePath ?? "/";
    var (status, type, body) = Route(path);
    context.Response.StatusCode = status;
    context.Response.ContentType = type;
    // Must be set before the first write, which sends the headers.
    context.Response.ContentLength64 = body.Length;
    await context.Response.OutputStream.WriteAsync(body);
    context.Response.Close();
    Console.WriteLine($"{status} {path}");
}

(int, string, byte[]) Route(string path)
{
    if (path == "/games.json") return (200, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(list));
    // Matching is exact and case-sensitive: /icons/0.png gives the first game's icon, while
    // /icons/3.png falls through to the 404.
    for (var i = 0; i < games.Length; i++)
    {
        if (path == $"/icons/{i}.png") return (200, "image/png", icons[i]);
        if (path == $"/games/{i}")
        {
            return (200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(
                $"<!doctype html><title>{games[i].Name}</title><h1>{games[i].Name}</h1><p>{games[i].Description}</p>"));
        }
    }
    return (404, "text/html; charset=utf-8", Encoding.UTF8.GetBytes("<!doctype html><title>Not found</title><h1>Not found</h1>"));
}
