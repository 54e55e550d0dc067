// Packs a folder's pictures, clips, text and JSON into an asset bundle the game opens:
//   dotnet run --project tools/BundlePacker -- <folder> <out.bundle> [--scene SceneName] [--name N]
// The bundle's name defaults to the output file's name without its extension.
using Engine.Content;

const string Usage = "usage: BundlePacker <folder> <out.bundle> [--scene SceneName] [--name N]";
string? folder = null, output = null, scene = null, name = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--scene" && i + 1 < args.Length) scene = args[++i];
    else if (args[i] == "--name" && i + 1 < args.Length) name = args[++i];
    else if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine(Usage); return 2; }
    else if (folder == null) folder = args[i];
    else if (output == null) output = args[i];
    else { Console.Error.WriteLine(Usage); return 2; }
}
if (folder == null || output == null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}
name ??= Path.GetFileNameWithoutExtension(output);
try
{
    var bytes = AssetBundleBuilder.PackFolder(folder, name, scene, out var skipped);
    foreach (var s in skipped) Console.WriteLine("skipped " + s);
    Engine.Storage.AtomicFile.Write(output, bytes);
    Console.WriteLine($"packed {name} into {output} ({bytes.Length} bytes{(scene != null ? ", scene " + scene : "")})");
    return 0;
}
catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("BundlePacker: " + e.Message);
    return 1;
}
