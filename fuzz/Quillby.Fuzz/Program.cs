using Quillby.Fuzz;
using SharpFuzz;

// Quillby.Fuzz TARGET          under afl-fuzz: one input a run, read from standard input
// Quillby.Fuzz TARGET FILE...  replays files outside afl-fuzz, printing each one's outcome
// Quillby.Fuzz seeds DIR       writes the seeds made by the code's own writers (settings, bundles) into DIR/TARGET
if (args is ["seeds", var seedFolder])
{
    Seeds.Write(seedFolder);
    return 0;
}
if (args.Length == 0 || !FuzzTargets.All.TryGetValue(args[0], out var target))
{
    Console.Error.WriteLine("usage: Quillby.Fuzz TARGET [FILE...]; targets: " + string.Join(", ", FuzzTargets.All.Keys));
    return 2;
}

if (args.Length > 1)
{
    int failed = 0;
    foreach (var file in args.Skip(1))
    {
        try
        {
            target(File.ReadAllBytes(file));
            Console.WriteLine($"ok      {file}");
        }
        catch (Exception e)
        {
            failed++;
            Console.WriteLine($"FAILED  {file}: {e}");
        }
    }
    return failed == 0 ? 0 : 1;
}

var buffer = new byte[FuzzTargets.MaxInput];
Fuzzer.Run(stream =>
{
    int length = 0, read;
    while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0) length += read;
    target(buffer.AsSpan(0, length).ToArray());
});
return 0;
