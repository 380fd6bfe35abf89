/*
 * Checks that source folders depend on each other only downwards, using the compiler to find out
 * what each name refers to. FolderOrder.Parse turns the order file into a rank for each folder and
 * a set of allowed uses; Check then parses a whole source tree into one compilation, resolves the
 * names in it and lists the uses that break the ranks. The tests run this on the real game and
 * engine sources, and on small trees written to a temporary directory to pin the exact messages.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Heartstring.Game.Tests.Structure;

/// <summary>
/// The game's folders and the engine's use each other only in the order each project's
/// FolderOrder.txt writes down: every type named in a folder's sources is declared in that
/// folder, in a folder of a line above, or is one of the uses the file lists by name.
/// </summary>
public class FolderOrderTests
{
    [Theory]
    [InlineData("Heartstring.Game")]
    [InlineData("Heartstring.Engine")]
    public void Every_folder_uses_only_the_folders_below_it_in_the_order(string project)
    {
        var sources = Sources(project);
        var order = FolderOrder.Read(Path.Combine(sources, FolderOrder.FileName));
        // The engine's own sources are checked without adding its built assembly, since they
        // declare those types themselves.
        var faults = order.Check(sources, withEngine: project != "Heartstring.Engine");
        Assert.True(faults.Count == 0, $"{faults.Count} uses against {project}/{FolderOrder.FileName}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_use_up_the_order_or_across_a_line_is_named_with_its_file_and_line()
    {
        var game = Directory.CreateTempSubdirectory("hs-order-").FullName;
        try
        {
            // Roof and Keep share the folder save, so with the order below Side reaches sideways
            // (rank 1 to 1), Up reaches upwards (0 to 1), and Keep's use of Floor goes down (1 to
            // 0) and is no fault.
            Write(game, "core/Floor.cs", "public class Floor { }");
            Write(game, "save/Keep.cs", "public class Keep { public Floor F = new(); }");
            Write(game, "save/Roof.cs", "public class Roof { }");
            Write(game, "analytics/Side.cs", "public class Side { Keep? _k; }");
            Write(game, "core/Up.cs", "public class Up {\n    Roof? _r;\n}");
            var order = FolderOrder.Parse("core\nsave analytics\n", "order");
            // Faults follow the ordinal order of the file paths, so analytics comes before core
            // whatever the ranks are.
            Assert.Equal(new[]
            {
                "analytics/Side.cs:1: analytics uses save (Keep), which is beside it in the order",
                "core/Up.cs:2: core uses save (Roof), which is above it in the order",
            }, order.Check(game));

            // The same tree passes once both uses are listed: one for the single user Side, the
            // other for any user of Roof.
            var allowed = FolderOrder.Parse("core\nsave analytics\nSide -> Keep\n* -> Roof\n", "order");
            Assert.Empty(allowed.Check(game));
        }
        finally { Directory.Delete(game, recursive: true); }
    }

    [Fact]
    public void A_folder_the_order_does_not_name_is_a_fault()
    {
        var game = Directory.CreateTempSubdirectory("hs-order-").FullName;
        try
        {
            Write(game, "extras/Thing.cs", "public class Thing { }");
            // The unknown folder is reported once for the file, without a line number, and the
            // file's uses are then not checked.
            Assert.Equal(new[] { "extras/Thing.cs: the folder 'extras' is not in the order" }, FolderOrder.Parse("core\n", "order").Check(game));
        }
        finally { Directory.Delete(game, recursive: true); }
    }

    private static void Write(string root, string file, string text)
    {
        var path = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Walks up from the test binaries until a directory holds src/project with an order file, so
    /// the test does not depend on the build output's depth or on the working directory.
    /// </summary>
    private static string Sources(string project)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var sources = Path.Combine(dir.FullName, "src", project);
            if (File.Exists(Path.Combine(sources, FolderOrder.FileName))) return sources;
        }
        throw new DirectoryNotFoundException($"No src/{project}/{FolderOrder.FileName} above {AppContext.BaseDirectory}.");
    }
}

/// <summary>The folder order file, and the check of a source tree against it.</summary>
internal sealed class FolderOrder
{
    public const string FileName = "FolderOrder.txt";

    /// <summary>
    /// Folder name to line rank, 0 for the lowest. Folders on one line share a rank and may not use
    /// each other. Names are case-sensitive.
    /// </summary>
    private readonly Dictionary<string, int> _rank = new(StringComparer.Ordinal);
    /// <summary>
    /// Exceptions by outermost type name, without folder or namespace; a User of "*" matches every
    /// user.
    /// </summary>
    private readonly HashSet<(string User, string Used)> _allowed = new();

    public static FolderOrder Read(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Lines of folder names, lowest first; "User -> Used" lines allow one use by type name ("* -> Used" by every type); '#' starts a comment.</summary>
    public static FolderOrder Parse(string text, string file)
    {
        var order = new FolderOrder();
        int rank = 0, line = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counts every line, blank and comment lines too, so that error messages point at the
            // right place; rank moves only on lines that name folders.
            line++;
            var content = raw.Split('#')[0].Trim();
            if (content.Length == 0) continue;
            var arrow = content.Split("->", StringSplitOptions.TrimEntries);
            // An exception line leaves the rank alone, so it may stand anywhere in the file
            // without shifting the folders after it.
            if (arrow.Length == 2) { order._allowed.Add((arrow[0], arrow[1])); continue; }
            if (arrow.Length > 2) throw new InvalidDataException($"{file}:{line}: expected 'User -> Used', found '{content}'");
            // A folder given twice would have two ranks, so it is refused instead of letting one
            // of them win.
            foreach (var folder in content.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (!order._rank.TryAdd(folder, rank)) throw new InvalidDataException($"{file}:{line}: '{folder}' is in the order twice");
            rank++;
        }
        return order;
    }

    /// <summary>
    /// Every use against the order in the C# files under <paramref name="root"/>, as "file:line:
    /// what"; the engine is a reference of the sources unless they are the engine's own.
    /// </summary>
    public List<string> Check(string root, bool withEngine = true)
    {
        // Paths are made relative with forward slashes before anything else, because FolderOf, the
        // bin and obj filter and the messages rely on that form. Sorting keeps the fault list the
        // same on every machine.
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/") && !f.StartsWith("bin/"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        var faults = new List<string>();
        var trees = new List<SyntaxTree>();
        var parse = new CSharpParseOptions(LanguageVersion.Preview);
        foreach (var file in files)
        {
            // The file is still parsed when its folder is unknown, because other files may name
            // its types and must be able to resolve them.
            if (!_rank.ContainsKey(FolderOf(file))) faults.Add($"{file}: the folder '{FolderOf(file)}' is not in the order");
            // The relative path is stored in the tree, and is later the only link from a symbol's
            // location back to its folder.
            trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(Path.Combine(root, file)), parse, file));
        }
        // The build's generated global usings lie under obj, which is skipped, so the usual ones
        // are supplied here. Without them many names would not resolve and their uses would go
        // unnoticed.
        trees.Add(CSharpSyntaxTree.ParseText(ImplicitUsings, parse, "(implicit usings)"));
        // The compilation is only asked for symbols; its errors are never read, so sources that do
        // not fully bind here are still checked as far as they resolve.
        var compilation = CSharpCompilation.Create("FolderOrder", trees, withEngine ? WithEngine.Value : Runtime.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        foreach (var tree in trees)
        {
            var file = tree.FilePath;
            // Skips files of unranked folders, already reported above, and the implicit usings
            // tree, whose path has no folder.
            if (!_rank.TryGetValue(FolderOf(file), out int userRank)) continue;
            var model = compilation.GetSemanticModel(tree);
            var seen = new HashSet<string>();
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var used = DeclaredTypeOf(model, name);
                if (used == null) continue;
                // A partial type has several locations; the first one in source decides which
                // folder it belongs to.
                var usedFile = used.Locations.First(l => l.IsInSource).SourceTree!.FilePath;
                string usedFolder = FolderOf(usedFile), userFolder = FolderOf(file);
                // Only a strictly lower rank is allowed. Types of an unranked folder are passed
                // over, as that folder has its own fault.
                if (usedFolder == userFolder || !_rank.TryGetValue(usedFolder, out int usedRank) || usedRank < userRank) continue;
                // Ancestors run from the inside out, so the last type declaration is the outermost
                // one: a use inside a nested type counts for the type around it. A name outside
                // any type, as in a using line, gives an empty user that only a "*" entry can
                // allow.
                var user = name.Ancestors().OfType<BaseTypeDeclarationSyntax>().LastOrDefault()?.Identifier.Text ?? "";
                if (_allowed.Contains((user, used.Name)) || _allowed.Contains(("*", used.Name))) continue;
                // Roslyn counts lines from 0, the message from 1.
                int line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                var where = usedRank == userRank ? "beside" : "above";
                // One fault for each used type on a line, however often it is named there. The
                // number and the name cannot run together, as no type name starts with a digit.
                if (seen.Add($"{line}{used.Name}")) faults.Add($"{file}:{line}: {userFolder} uses {usedFolder} ({used.Name}), which is {where} it in the order");
            }
        }
        return faults;
    }

    // The outermost type declared in these sources that a name stands for (a type, or a member of one).
    private static INamedTypeSymbol? DeclaredTypeOf(SemanticModel model, SimpleNameSyntax name)
    {
        var info = model.GetSymbolInfo(name);
        // When binding fails, for instance on an overload, the first candidate still tells which
        // type was meant.
        var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
        var type = symbol as INamedTypeSymbol ?? symbol?.ContainingType;
        if (type == null) return null;
        // A constructed generic is taken back to its definition, and a nested type to its
        // outermost container, so ranks and exceptions deal with top-level types only.
        type = type.OriginalDefinition;
        while (type.ContainingType != null) type = type.ContainingType;
        return type.Locations.Any(l => l.IsInSource) ? type : null;
    }

    /// <summary>
    /// The first path segment, so deeper subfolders belong to their top folder. A file directly in
    /// the root gives an empty name, which an order file cannot contain, and is therefore a fault.
    /// </summary>
    private static string FolderOf(string file)
    {
        int slash = file.IndexOf('/');
        return slash < 0 ? "" : file[..slash];
    }

    private const string ImplicitUsings = """
        global using System;
        global using System.Collections.Generic;
        global using System.IO;
        global using System.Linq;
        global using System.Net.Http;
        global using System.Threading;
        global using System.Threading.Tasks;
        """;

    // The runtime's own assemblies, and the engine for the game: enough to tell which names are the sources' own.
    private static readonly Lazy<List<MetadataReference>> Runtime = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Distinct()
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p)).ToList());

    /// <summary>
    /// Lazy, so the metadata is loaded once and shared by every check in the run.
    /// </summary>
    private static readonly Lazy<List<MetadataReference>> WithEngine = new(() =>
        Runtime.Value.Append(MetadataReference.CreateFromFile(typeof(Heartstring.Engine.Runner).Assembly.Location)).ToList());
}
