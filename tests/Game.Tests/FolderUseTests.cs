using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit.Abstractions;

namespace Game.Tests;

/// <summary>
/// The game's folders are layered: a folder may use the folders below it, never one that uses it back. The sources
/// are compiled here and every name is resolved to the file that declares it, so a property that shares a class's
/// name (<c>World.Settings</c>) is not taken for the class.
/// </summary>
public class FolderUseTests(ITestOutputHelper output)
{
    [Fact]
    public void NoTwoFoldersOfTheGameUseEachOther()
    {
        var uses = FolderUses.Measure(FolderUses.GameSources());
        output.WriteLine(FolderUses.Table(uses));
        var both = FolderUses.TwoWay(uses);
        Assert.True(both.Count == 0, "folders that use each other:\n" + string.Join("\n", both));
    }

    [Fact]
    public void ATwoWayUseIsFound()
    {
        // Two folders of a small tree, each naming a type of the other, and a third that only uses one of them.
        var uses = FolderUses.Measure(
        [
            ("low/Clock.cs", "public static class Clock { public static int Now => High.Count; }"),
            ("high/High.cs", "public static class High { public static int Count; public static int Read() => Clock.Now; }"),
            ("shell/Screen.cs", "public class Screen { int High => 0; int Go() => High + Clock.Now; }"),
        ]);
        Assert.Equal(["high <-> low"], FolderUses.TwoWay(uses).Select(p => p.Split(':')[0]));
        Assert.Equal(["low"], uses["shell"].Keys); // its property named like the class is not the class
    }
}

/// <summary>Which folder of the game uses which, from the compiled sources.</summary>
static class FolderUses
{
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quillby.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root (Quillby.slnx) is not above the tests");
        }
    }

    /// <summary>The game's sources as (path under src/Game, text), without build output and assets.</summary>
    public static List<(string Path, string Text)> GameSources()
    {
        var root = Path.Combine(RepoRoot, "src", "Game");
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(p => !p.StartsWith("bin/") && !p.StartsWith("obj/") && !p.StartsWith("assets/"))
            .OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => (p, File.ReadAllText(Path.Combine(root, p)))).ToList();
    }

    static string Folder(string path) => path.Contains('/') ? path[..path.IndexOf('/')] : "(root)";

    /// <summary>For each folder, the folders it uses and the names it uses of each.</summary>
    public static Dictionary<string, Dictionary<string, SortedSet<string>>> Measure(IReadOnlyList<(string Path, string Text)> sources)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var implicitUsings = CSharpSyntaxTree.ParseText(
            "global using System; global using System.IO; global using System.Linq; global using System.Collections.Generic;" +
            "global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", options, path: "(usings)");
        var trees = sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, options, path: s.Path)).Append(implicitUsings).ToList();
        // The framework and the projects under the game; not the game's own build, whose types the sources declare.
        var beside = Path.GetFullPath(AppContext.BaseDirectory);
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !Path.GetFullPath(p).StartsWith(beside, StringComparison.Ordinal))
            .Concat([typeof(Engine.World).Assembly.Location, typeof(Engine.RaylibBackend.RaylibWindow).Assembly.Location,
                typeof(Platform.MobileServices.RuntimeManager).Assembly.Location])
            .Distinct().Select(p => MetadataReference.CreateFromFile(p));
        var kind = sources.Any(s => s.Path == "Program.cs") ? OutputKind.ConsoleApplication : OutputKind.DynamicallyLinkedLibrary;
        var compilation = CSharpCompilation.Create("FolderUses", trees, references,
            new CSharpCompilationOptions(kind, nullableContextOptions: NullableContextOptions.Enable));

        // Names the check cannot resolve would hide uses; only the JSON readers' generated halves are missing here.
        var generated = trees.SelectMany(t => t.GetRoot().DescendantNodes().OfType<ClassDeclarationSyntax>())
            .Where(c => c.BaseList?.Types.Any(b => b.ToString() == "JsonSerializerContext") == true)
            .Select(c => c.Identifier.Text).ToList();
        var unresolved = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)
            .Where(d => !generated.Any(g => d.GetMessage().Contains($"'{g}'")) && !d.GetMessage().Contains("'JsonSerializerContext.JsonSerializerContext"))
            .ToList();
        if (unresolved.Count > 0)
            throw new InvalidOperationException("the sources do not compile for the check:\n" + string.Join("\n", unresolved.Take(10)));

        var uses = sources.Select(s => Folder(s.Path)).Distinct().ToDictionary(f => f, _ => new Dictionary<string, SortedSet<string>>());
        foreach (var tree in trees.Where(t => t != implicitUsings))
        {
            var from = Folder(tree.FilePath);
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                if (symbol is IMethodSymbol { ReducedFrom: { } extension }) symbol = extension;
                if (symbol is IAliasSymbol alias) symbol = alias.Target;
                if (symbol == null || symbol is INamespaceSymbol) continue;
                foreach (var location in symbol.OriginalDefinition.Locations.Where(l => l.IsInSource))
                {
                    var to = Folder(location.SourceTree!.FilePath);
                    if (to == from || !uses.ContainsKey(to)) continue;
                    if (!uses[from].TryGetValue(to, out var names)) uses[from][to] = names = new SortedSet<string>(StringComparer.Ordinal);
                    names.Add(symbol is ITypeSymbol ? symbol.Name : $"{symbol.ContainingType?.Name}.{symbol.Name}");
                }
            }
        }
        return uses;
    }

    /// <summary>Each pair of folders that use each other, with a few of the names each way.</summary>
    public static List<string> TwoWay(Dictionary<string, Dictionary<string, SortedSet<string>>> uses) =>
        uses.Keys.OrderBy(f => f, StringComparer.Ordinal)
            .SelectMany(a => uses[a].Keys.Where(b => string.CompareOrdinal(a, b) < 0 && uses[b].ContainsKey(a))
                .Select(b => $"{a} <-> {b}: {a} -> {b} [{Few(uses[a][b])}]; {b} -> {a} [{Few(uses[b][a])}]"))
            .ToList();

    static string Few(SortedSet<string> names) => string.Join(", ", names.Take(6)) + (names.Count > 6 ? ", ..." : "");

    /// <summary>The folder-to-folder table: each row a folder, each cell how many of that folder's names it uses.</summary>
    public static string Table(Dictionary<string, Dictionary<string, SortedSet<string>>> uses)
    {
        var folders = uses.Keys.OrderBy(f => f, StringComparer.Ordinal).ToList();
        var lines = new List<string> { "| uses → | " + string.Join(" | ", folders) + " |", "|---|" + string.Concat(folders.Select(_ => "---|")) };
        foreach (var a in folders)
            lines.Add($"| {a} | " + string.Join(" | ", folders.Select(b => a == b ? "·" : uses[a].TryGetValue(b, out var n) ? n.Count.ToString() : "")) + " |");
        return string.Join("\n", lines);
    }
}
