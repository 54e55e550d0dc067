// Saves settings generation after generation until stopped, so a test can kill it mid-save and inspect the file.
// Usage: Quillby.SettingsWriter <settings file> [seconds to run, default 60]
// Prints each generation number once its save has completed; log lines go to standard error.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Diagnostics;
using Engine.Storage;
using SettingsWriter;

if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Quillby.SettingsWriter <settings file> [seconds]");
    return 64;
}
// A time limit so an orphaned writer cannot spin forever if its test dies first.
var limit = TimeSpan.FromSeconds(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60);

using var log = new EngineLog(Console.Error);
var store = new SettingsStore(args[0], log);
using var stdout = Console.OpenStandardOutput();
var clock = Stopwatch.StartNew();

for (var generation = store.GetInt(Generation.Key) + 1; clock.Elapsed < limit; generation++)
{
    Generation.Write(store, generation);
    store.Save();
    if (store.IsDirty)
        return 1; // the store has logged why
    // One write per line, so a kill cannot leave half a number behind.
    stdout.Write(Encoding.ASCII.GetBytes(generation.ToString(CultureInfo.InvariantCulture) + "\n"));
    stdout.Flush();
}
return 0;
