// Serves a folder on 127.0.0.1 for the game's cross-promotion and feedback while developing:
//   dotnet run --project tools/CatalogueHost -- --root DIR [--port 8765]
// then start the game with --set catalogue.host=http://127.0.0.1:8765
using System.Globalization;

string? folder = null;
var port = 8765;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--root" && i + 1 < args.Length) folder = args[++i];
    else if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536) port = p;
    else
    {
        Console.Error.WriteLine("usage: CatalogueHost --root DIR [--port N]");
        return 2;
    }
}
if (folder == null)
{
    Console.Error.WriteLine("usage: CatalogueHost --root DIR [--port N]");
    return 2;
}
using var host = new CatalogueHost.Host(folder, port, Console.WriteLine);
Console.WriteLine($"serving {Path.GetFullPath(folder)} at {host.Url} (Ctrl+C stops)");
var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    done.TrySetResult();
};
await done.Task;
return 0;
