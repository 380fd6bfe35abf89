/*
 * Writes small content folders to disk and checks how a ContentLibrary reads them: the level
 * index, the lookup of documents by file name, validation of the whole folder, the scene catalog
 * and the building of levels ahead on other threads. Write fills the folder, and a library is then
 * made on it. When a test changes a file it makes a new library, so that no result rests on what
 * an earlier one has read. Dispose removes the folder afterwards.
 */
namespace Heartstring.Engine.Tests.Content;

public class FolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the cases do not share a folder. The
    /// folder itself appears with the first Write; without one, the delete in Dispose would throw.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hs-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Creates the parent folders as needed and replaces a file that is already there, which lets a
    /// test rewrite its index.
    /// </summary>
    private void Write(string rel, string text)
    {
        var full = Path.Combine(_dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Theory]
    [InlineData("{\n  \"main\": \"Main\",\n  \"levels\": [\"Level_01\" \"Level_02\"]\n}", 3, "not valid JSON: '\"' is invalid after a value")]
    [InlineData("{\n  \"main\": \"Main\",\n  \"levels\": [\"Level_01\",\n}", 4, "not valid JSON")]
    [InlineData("{ \"main\": \"Main\",\n  \"levels\": [] }", 2, "the index lists no levels")]
    public void A_faulty_index_stops_the_start_with_its_own_problem_and_line(string index, int line, string message)
    {
        Write("levels/index.json", index);
        Write("Main.json", """{ "objects": [ { "name": "Game" } ] }""");
        Write("levels/Level_01.json", """{ "root": { "name": "Level_01" } }""");
        var e = Assert.Throws<ContentError>(() => new ContentLibrary(_dir).CreateCatalog());
        // The folder's documents are sound, so the index fault has to be the single problem.
        var p = Assert.Single(e.Problems);
        Assert.Equal((ContentLibrary.IndexFile, line), (p.File, p.Line));
        Assert.StartsWith(message, p.Message);
        // The position belongs in the Line property; the message must not carry a parser's own
        // count beside it.
        Assert.DoesNotContain("LineNumber", p.Message);
    }

    [Fact]
    public void A_folder_is_read_by_file_name_and_validated_as_a_whole()
    {
        // The index has two faults: no document is called Missing, and props is the name of a
        // folder, not of a document.
        Write("levels/index.json", """{ "main": "Main", "levels": ["Level_01", "Level_02", "Missing", "props"] }""");
        Write("levels/Level_01.json", """{ "root": { "name": "Level_01", "children": [ { "place": "prop" } ] } }""");
        Write("levels/Level_02.json", "{ \"root\": {\n  \"name\": \"Level_02\",\n  \"children\": [ }\n}");
        Write("scenes/Main.json", """{ "objects": [ { "name": "Game" } ] }""");
        Write("props/prop.json", """{ "root": { "name": "Prop" } }""");
        Write("other/prop.json", """{ "root": { "name": "Prop2" } }""");

        var lib = new ContentLibrary(_dir);
        // The names come back in index order even though some of them cannot be loaded.
        Assert.Equal(new[] { "Level_01", "Level_02", "Missing", "props" }, lib.LevelNames);
        var problems = lib.ValidateAll();
        Assert.Contains(problems, p => p.File == "levels/Level_02.json" && p.Line == 3 && p.Message.StartsWith("not valid JSON"));
        Assert.Contains(problems, p => p.File == "other/prop.json" && p.Message.Contains("two documents are called 'prop'"));
        // With two files called prop the name is ambiguous, so Level_01, which places it, fails as
        // well.
        Assert.Contains(problems, p => p.File == "levels/Level_01.json" && p.Message.Contains("template 'prop' does not load"));
        Assert.Contains(problems, p => p.File == ContentLibrary.IndexFile && p.Message.Contains("'Missing'"));
        Assert.Contains(problems, p => p.File == ContentLibrary.IndexFile && p.Message.Contains("'props'"));

        Write("levels/index.json", """{ "main": "Main", "levels": ["Level_01", "Level_02", "Missing", "Main"] }""");
        var twice = Assert.Throws<ContentError>(() => new ContentLibrary(_dir).CreateCatalog());
        Assert.Contains("'Main' is the main scene and cannot be a level too", twice.Message);

        Write("levels/index.json", """{ "main": "Main", "levels": ["Level_01", "Level_02", "Level_01"] }""");
        Assert.Contains("'Level_01' is listed twice", Assert.Throws<ContentError>(() => new ContentLibrary(_dir).CreateCatalog()).Message);

        Write("levels/index.json", """{ "main": "Main", "levels": ["Level_01", "Level_02"] }""");
        // The catalog is made although Level_02 is still broken JSON and prop still has two files:
        // creating it does not load the levels. The main scene takes index 0 and the levels follow
        // in index order, so Level_02 is at 2.
        var catalog = new ContentLibrary(_dir).CreateCatalog();
        Assert.Equal(3, catalog.Count);
        Assert.Equal(("Main", "scenes/Main.json"), (catalog.NameOf(0), catalog.PathOf(0)));
        Assert.Equal(2, catalog.IndexOf("levels/Level_02.json"));
    }

    [Fact]
    public void Levels_built_ahead_on_other_threads_load_and_fail_exactly_as_when_built_here()
    {
        Write("levels/index.json", """{ "main": "Main", "levels": ["Level_01", "Level_02", "Level_03"] }""");
        Write("levels/Level_01.json", """{ "root": { "name": "Level_01", "children": [ { "place": "prop" } ] } }""");
        Write("levels/Level_02.json", "{ \"root\": {\n  \"name\": \"Level_02\",\n  \"children\": [ }\n}");
        Write("levels/Level_03.json", """{ "root": { "name": "Level_03", "children": [ { "place": "missing" } ] } }""");
        Write("scenes/Main.json", """{ "objects": [ { "name": "Game" } ] }""");
        Write("props/prop.json", """{ "root": { "name": "Prop" } }""");

        var ahead = new ContentLibrary(_dir);
        int helpers = 0;
        // The factory gives the helpers libraries of their own. It may run on several threads at
        // once, so the count is raised atomically.
        ahead.PrebuildLevels(() => { Interlocked.Increment(ref helpers); return new ContentLibrary(_dir); }, threads: 3);
        Assert.Equal(3, helpers);
        Assert.Equal("Prop", ahead.GetTemplate("Level_01").Root.Transform.GetChild(0).Object.Name);
        var here = new ContentLibrary(_dir);
        // One level is broken JSON and the other places a missing template. The problems are
        // compared item by item with those of a library that built nothing ahead.
        foreach (var broken in new[] { "Level_02", "Level_03" })
            Assert.Equal(Assert.Throws<ContentError>(() => here.GetTemplate(broken)).Problems,
                Assert.Throws<ContentError>(() => ahead.GetTemplate(broken)).Problems);
        Assert.Equal(new ContentLibrary(_dir).ValidateAll(), ahead.ValidateAll());
    }

    [Fact]
    public void A_bad_index_is_reported_with_its_lines()
    {
        Write("levels/index.json", "{ \"levels\": [\"A\",\n 3],\n \"mian\": \"Main\" }");
        var lib = new ContentLibrary(_dir);
        var e = Assert.Throws<ContentError>(() => lib.LevelNames);
        // Reading the names throws, not the constructor. The number in the list and the unknown
        // key are both reported, and the absent "main" adds no third problem.
        Assert.Equal(new[] { ("levels[1]", 2), ("mian", 3) }, e.Problems.Select(p => (p.Field, p.Line)));
    }
}
