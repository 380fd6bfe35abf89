using System.Text.Json;
using Heartstring.Engine.Content;

namespace Heartstring.Engine;

/// <summary>
/// The game's content: every document under the content folder, known by its file name
/// (without ".json"), plus templates built in code (<see cref="RegisterBuilder"/>). Documents are
/// read and built the first time something asks for them (a placement, a template field, a
/// scene load), and each template is built once. The document format is described in
/// content/FORMAT.md.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>Written as the value of a list of templates, takes the levels of levels/index.json in play order.</summary>
    public const string LevelsMarker = "@levels";
    public const string IndexFile = "levels/index.json";

    // Worlds running side by side may build from one library: whatever reads or fills its caches takes this.
    private readonly object _gate = new();
    private readonly Dictionary<string, Func<SceneObject>> _builders = new();
    private readonly Dictionary<string, DocumentExpander> _expanders = new();

    /// <summary>
    /// Turns the body of a short document (its one top key names the expander) into a full
    /// template or scene document. Problems go to <paramref name="problems"/> with the body's
    /// lines; a null result with no problem listed is reported as a failed expansion.
    /// </summary>
    public delegate JNode? DocumentExpander(JNode body, string name, string file, List<ContentProblem> problems);

    private readonly Dictionary<string, List<Source>> _sources = new();
    private readonly Dictionary<string, Template> _templates = new();
    private readonly Dictionary<string, ContentError> _failed = new();
    private readonly HashSet<string> _building = new();
    private Index? _index;

    private sealed record Source(string File, string? FullPath, string? Text);
    private sealed record Index(string? Main, IReadOnlyList<string> Levels, IReadOnlyList<ContentProblem> Problems);

    /// <summary>A library of the documents under <paramref name="folder"/> (see <see cref="ContentPaths.Find"/>).</summary>
    public ContentLibrary(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"Content folder '{folder}' does not exist.");
        Folder = Path.GetFullPath(folder);
        foreach (var full in Directory.EnumerateFiles(Folder, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(Folder, full).Replace('\\', '/');
            if (Path.GetFileName(rel) == "index.json") continue;
            AddSource(Path.GetFileNameWithoutExtension(rel), new Source(rel, full, null));
        }
    }

    /// <summary>An empty library; add documents with <see cref="AddDocument"/> (tests, tools).</summary>
    public ContentLibrary() => Folder = null;

    public string? Folder { get; }

    /// <summary>Adds a document held in memory, as if it were the file <paramref name="file"/>.</summary>
    public void AddDocument(string name, string json, string? file = null) { lock (_gate) AddDocumentLocked(name, json, file); }

    private void AddDocumentLocked(string name, string json, string? file)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/')) throw new ArgumentException($"'{name}' is not a document name; use a plain name such as \"Level_01\".", nameof(name));
        AddSource(name, new Source(file ?? name + ".json", null, json));
        _templates.Remove(name);
        _failed.Remove(name);
    }

    /// <summary>Sets the level index in memory (what levels/index.json holds).</summary>
    public void SetIndex(string json) { lock (_gate) _index = ReadIndex(json, IndexFile); }

    private void AddSource(string name, Source s)
    {
        if (!_sources.TryGetValue(name, out var list)) _sources[name] = list = new List<Source>(1);
        if (s.FullPath == null) list.Clear();
        list.Add(s);
    }

    // ---- code-built templates ----

    /// <summary>
    /// Registers a template built in code under <paramref name="name"/>, used from documents like
    /// any other (placed, or named by a template field). The builder returns a detached object
    /// (<c>new SceneObject(..)</c>); it runs once per library. Registering a name again replaces it.
    /// </summary>
    public void RegisterBuilder(string name, Func<SceneObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (_gate)
        {
            _builders[name] = build;
            _templates.Remove(name);
            _failed.Remove(name);
        }
    }

    private Func<SceneObject>? BuilderFor(string name) => _builders.GetValueOrDefault(name);

    /// <summary>
    /// Registers an expander for documents written as <c>{ "key": { ... } }</c>: the library
    /// builds what the expander returns instead, so such a document loads, places and validates
    /// like one written out. Registering a key again replaces it.
    /// </summary>
    public void RegisterExpander(string key, DocumentExpander expand)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(key);
        ArgumentNullException.ThrowIfNull(expand);
        if (key is "root" or "objects") throw new ArgumentException($"'{key}' is a key of written-out documents; choose another.", nameof(key));
        lock (_gate) _expanders[key] = expand;
    }

    private DocumentExpander? ExpanderFor(JNode doc)
    {
        if (doc.Kind != JKind.Object || doc.Members!.Count != 1) return null;
        return _expanders.GetValueOrDefault(doc.Members[0].Key);
    }

    private JNode Expand(JNode doc, string name, string file)
    {
        var expand = ExpanderFor(doc);
        if (expand == null) return doc;
        var problems = new List<ContentProblem>();
        JNode? expanded;
        try { expanded = expand(doc.Members![0].Value, name, file, problems); }
        catch (Exception ex) when (ex is not ContentError) { throw new ContentError(new ContentProblem(file, "", doc.Members![0].Key, doc.Line, $"the expander failed: {ex.GetType().Name}: {ex.Message}")); }
        if (problems.Count > 0) throw new ContentError(problems);
        return expanded ?? throw new ContentError(new ContentProblem(file, "", doc.Members![0].Key, doc.Line, "the expander gave no document"));
    }

    // ---- templates and scenes ----

    public bool Has(string name) { lock (_gate) return _sources.ContainsKey(name) || BuilderFor(name) != null; }

    /// <summary>The template named <paramref name="name"/>; throws <see cref="ContentError"/> with every problem when it does not load.</summary>
    public Template GetTemplate(string name) { lock (_gate) return GetTemplateLocked(name); }

    private Template GetTemplateLocked(string name)
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        if (_failed.TryGetValue(name, out var e)) throw e;
        try
        {
            t = BuildTemplate(name);
            _templates[name] = t;
            return t;
        }
        catch (ContentError err)
        {
            _failed[name] = err;
            throw;
        }
    }

    private Template BuildTemplate(string name)
    {
        var builder = BuilderFor(name);
        if (builder != null)
        {
            if (_sources.TryGetValue(name, out var both))
                throw new ContentError(new ContentProblem(both[0].File, "", "", 0, $"'{name}' is both a document and a template built in code; rename one"));
            SceneObject root;
            try { root = builder(); }
            catch (Exception ex) { throw new ContentError(new ContentProblem($"<code:{name}>", "", "", 0, $"the builder failed: {ex.GetType().Name}: {ex.Message}")); }
            if (root == null || root.Scene != null)
                throw new ContentError(new ContentProblem($"<code:{name}>", "", "", 0, "the builder must return a new detached object (new SceneObject(..)), not one in a scene"));
            return new Template(name, root);
        }
        var roots = BuildDocument(name, out bool isTemplate, out var source);
        if (!isTemplate)
        {
            foreach (var r in roots) r.Destroy();
            throw new ContentError(new ContentProblem(source.File, "", "", 1, $"'{name}' is a scene (\"objects\"); only a document with a \"root\" is a template"));
        }
        return new Template(name, roots[0]);
    }

    /// <summary>
    /// Builds the top objects of a document, detached and complete, ready to be added to a scene:
    /// a scene document's objects, or a fresh copy of a template document's root.
    /// </summary>
    public IReadOnlyList<SceneObject> BuildScene(string name) { lock (_gate) return BuildSceneLocked(name); }

    private IReadOnlyList<SceneObject> BuildSceneLocked(string name)
    {
        if (_sources.TryGetValue(name, out var list) && list.Count == 1)
        {
            // Templates are built once and copied; scene documents are built afresh each time.
            if (_templates.ContainsKey(name) || !IsSceneDocument(list[0]))
                return new[] { Cloner.Clone(GetTemplate(name).Root) };
            return BuildDocument(name, out _, out _);
        }
        return new[] { Cloner.Clone(GetTemplate(name).Root) };
    }

    private bool IsSceneDocument(Source s)
    {
        try { return JsonTree.Parse(ReadText(s))["objects"] != null; }
        catch (JsonException) { return false; } // the build reports it
        catch (IOException) { return false; }
    }

    private List<SceneObject> BuildDocument(string name, out bool isTemplate, out Source source)
    {
        isTemplate = false;
        if (!_sources.TryGetValue(name, out var list))
            throw new ContentError(new ContentProblem(Folder ?? "content", "", "", 0, $"no document or code-built template is called '{name}'"));
        source = list[0];
        if (list.Count > 1)
            throw new ContentError(list.Select(s => new ContentProblem(s.File, "", "", 0, $"two documents are called '{name}': {string.Join(", ", list.Select(x => x.File))}")).ToList());
        if (!_building.Add(name))
            throw new ContentError(new ContentProblem(source.File, "", "", 0, $"'{name}' places itself (through {string.Join(" -> ", _building)})"));
        try
        {
            JNode doc;
            try { doc = JsonTree.Parse(ReadText(source)); }
            catch (JsonException e) { throw new ContentError(NotJson(source.File, e)); }
            catch (IOException e) { throw new ContentError(new ContentProblem(source.File, "", "", 0, $"cannot be read: {e.Message}")); }
            doc = Expand(doc, name, source.File);
            var b = new DocumentBuilder(this, source.File);
            var roots = b.Build(doc, out isTemplate);
            if (b.Problems.Count > 0) throw new ContentError(b.Problems.ToList());
            return roots;
        }
        finally { _building.Remove(name); }
    }

    // The reader counts lines from 0 and repeats its position in the message; the problem gives the line once, from 1.
    private static ContentProblem NotJson(string file, JsonException e)
    {
        var message = System.Text.RegularExpressions.Regex.Replace(e.Message, @"\s*(Path: \S* \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.?$", "");
        return new ContentProblem(file, "", "", e.LineNumber is long line ? (int)line + 1 : 0, $"not valid JSON: {message}");
    }

    private static string ReadText(Source s) => s.Text ?? File.ReadAllText(s.FullPath!);

    // The document's text as written; null when there is not exactly one or it does not read.
    private string? ReadDocument(string name)
    {
        Source source;
        lock (_gate)
        {
            if (!_sources.TryGetValue(name, out var list) || list.Count != 1) return null;
            source = list[0];
        }
        try { return ReadText(source); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // Called by the builder of another document; problems go to that document's list.
    internal SceneObject? Place(string name, DocumentBuilder into, int line, string path)
    {
        var t = TemplateFor(name, into, line, path, "place");
        return t == null ? null : Cloner.Clone(t.Root);
    }

    internal Template? TemplateFor(string name, DocumentBuilder into, int line, string path, string field)
    {
        if (!Has(name)) { into.Problem(line, path, field, $"no template is called '{name}'"); return null; }
        try { return GetTemplate(name); }
        catch (ContentError e)
        {
            // The causes first, each knowing where it was placed from; then the placing document's own note.
            var here = new ContentProblem(into.File, path, field, line, $"template '{name}' does not load") { IsPlacement = true };
            into.AddProblems(e.Problems.Where(p => !p.IsPlacement).Select(p => p.PlacedFrom(here.Where)));
            into.AddProblems(new[] { here });
            return null;
        }
    }

    internal IReadOnlyList<Template>? LevelTemplatesFor(DocumentBuilder into, int line, string path, string field)
    {
        var index = GetIndex();
        if (index.Problems.Count > 0)
        {
            var here = new ContentProblem(into.File, path, field, line, $"{IndexFile} does not load") { IsPlacement = true };
            into.AddProblems(index.Problems.Select(p => p.PlacedFrom(here.Where)));
            into.AddProblems(new[] { here });
            return null;
        }
        var list = new List<Template>();
        bool ok = true;
        foreach (var level in index.Levels)
        {
            if (LazyLevels)
            {
                // Named now, built when first played (or by a prebuild on other threads).
                if (!Has(level)) { into.Problem(line, path, field, $"no template is called '{level}'"); ok = false; continue; }
                list.Add(new Template(level, () => GetTemplate(level).Root, () => ReadDocument(level)));
                continue;
            }
            var t = TemplateFor(level, into, line, path, field);
            if (t == null) ok = false; else list.Add(t);
        }
        return ok ? list : null;
    }

    /// <summary>
    /// When set, a list of the levels (<see cref="LevelsMarker"/>) holds templates that build
    /// themselves when first used, so a scene naming a hundred levels loads without building
    /// them; a level that does not load then throws its <see cref="ContentError"/> at that use.
    /// Off by default: every level is built, and its problems reported, with the scene.
    /// </summary>
    public bool LazyLevels { get; set; }

    private Action<ManualResetEventSlim?>? _buildTheRest;

    /// <summary>
    /// Lazy levels (<see cref="LazyLevels"/>), and once the game asks (<see cref="PrebuildLazyLevels"/>)
    /// every level is built ahead on one other thread, one level at a time with
    /// <paramref name="pause"/> after each, so later levels are ready when they are played and
    /// nothing competes with the start or with play.
    /// </summary>
    public void BuildLevelsLazily(Func<ContentLibrary> makeHelper, TimeSpan pause)
    {
        ArgumentNullException.ThrowIfNull(makeHelper);
        LazyLevels = true;
        _buildTheRest = whenFree => PrebuildLevelsSlowly(makeHelper, pause, whenFree);
    }

    /// <summary>
    /// Sets the lazy levels building as <see cref="BuildLevelsLazily"/> said, once; later calls,
    /// and a library without lazy levels, do nothing. Asked for once the first level is in play.
    /// While <paramref name="whenFree"/> is shut (a level loading) no level is begun and nothing collected.
    /// </summary>
    public void PrebuildLazyLevels(ManualResetEventSlim? whenFree = null)
    {
        if (Interlocked.Exchange(ref _buildTheRest, null) is not { } rest) return;
        new Thread(() => rest(whenFree)) { IsBackground = true, Name = "Level prebuild", Priority = ThreadPriority.Lowest }.Start();
    }

    // Building a level allocates megabytes, and what it keeps is copied by the collections that
    // stop every thread, the game's frames too. Built all at once, those collections came every
    // other frame and stopped frames of play for 15-30 ms; one level at a time, each collected
    // on its own, with a pause between, each collection has little new to move.
    private void PrebuildLevelsSlowly(Func<ContentLibrary> makeHelper, TimeSpan pause, ManualResetEventSlim? whenFree)
    {
        var index = GetIndex();
        if (index.Problems.Count > 0) return;
        ContentLibrary? helper = null;
        foreach (var name in index.Levels.Where(Has).Distinct(StringComparer.Ordinal))
        {
            lock (_gate)
                if (_templates.ContainsKey(name) || _failed.ContainsKey(name)) continue;
            whenFree?.Wait();
            helper ??= makeHelper();
            Keep(name, helper);
            // Collected now, while this level is all that is new: left to the collector, several
            // levels pile up between collections and each one stops the frames for 10-20 ms.
            whenFree?.Wait();
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
            Thread.Sleep(pause);
        }
    }

    // Builds one level in a helper library (one library takes one thread at a time, and the game
    // may build from this one meanwhile) and keeps it, or its problems, here as if built here.
    private void Keep(string name, ContentLibrary helper)
    {
        Template? built = null;
        ContentError? failed = null;
        try { built = helper.GetTemplate(name); }
        catch (ContentError e) { failed = e; }
        lock (_gate)
        {
            if (_templates.ContainsKey(name) || _failed.ContainsKey(name)) return;
            if (built != null) _templates[name] = built;
            else if (failed != null) _failed[name] = failed;
        }
    }

    /// <summary>
    /// Builds the level templates ahead, on up to <paramref name="threads"/> threads at once, so
    /// a start that needs them all does not build them one after another. One library takes
    /// one thread at a time, so each thread builds its share in a library of its own over the
    /// same documents (<paramref name="makeHelper"/>: this folder, the same builders and
    /// expanders); the finished templates, and the problems of any level that does not load, are
    /// kept here as if built here, and reported when the level is asked for, as before.
    /// </summary>
    public void PrebuildLevels(Func<ContentLibrary> makeHelper, int threads)
    {
        ArgumentNullException.ThrowIfNull(makeHelper);
        var index = GetIndex();
        if (index.Problems.Count > 0) return;
        var names = index.Levels.Where(Has).Distinct(StringComparer.Ordinal).ToList();
        int workers = Math.Min(threads, names.Count);
        if (workers < 2) return;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var helper = makeHelper();
            // Each kept as soon as it is done, so a level asked for meanwhile may find it ready.
            for (int i = w; i < names.Count; i += workers) Keep(names[i], helper);
        });
    }

    // ---- the level index ----

    /// <summary>Level template names in play order (levels/index.json).</summary>
    public IReadOnlyList<string> LevelNames
    {
        get
        {
            var index = GetIndex();
            if (index.Problems.Count > 0) throw new ContentError(index.Problems);
            return index.Levels;
        }
    }

    /// <summary>The main scene's document name ("main" in the index), or null.</summary>
    public string? MainSceneName => GetIndex().Main;

    /// <summary>The level templates in play order.</summary>
    public IReadOnlyList<Template> LevelTemplates() => LevelNames.Select(GetTemplate).ToList();

    /// <summary>The build list: the main scene at build index 0, then the levels in play order.</summary>
    public SceneCatalog CreateCatalog(string? mainScene = null)
    {
        // A broken index is reported as itself, not as the main scene it failed to name.
        var index = GetIndex();
        if (index.Problems.Count > 0) throw new ContentError(index.Problems);
        var main = mainScene ?? index.Main
            ?? throw new ContentError(new ContentProblem(IndexFile, "", "main", 0, "the index names no main scene (\"main\": \"Main\")"));
        var catalog = new SceneCatalog();
        catalog.Add(main, PathOf(main), () => BuildScene(main));
        foreach (var level in LevelNames)
        {
            var name = level;
            catalog.Add(name, PathOf(name), () => BuildScene(name));
        }
        return catalog;
    }

    private string PathOf(string name) =>
        _sources.TryGetValue(name, out var l) ? l[0].File : BuilderFor(name) != null ? $"<code:{name}>" : name;

    private Index GetIndex() { lock (_gate) return GetIndexLocked(); }

    private Index GetIndexLocked()
    {
        if (_index != null) return _index;
        if (Folder == null) return _index = new Index(null, Array.Empty<string>(), Array.Empty<ContentProblem>());
        var file = Path.Combine(Folder, IndexFile);
        if (!File.Exists(file)) return _index = new Index(null, Array.Empty<string>(), Array.Empty<ContentProblem>());
        try { return _index = ReadIndex(File.ReadAllText(file), IndexFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return _index = new Index(null, Array.Empty<string>(), new[] { new ContentProblem(IndexFile, "", "", 0, $"cannot be read: {e.Message}") });
        }
    }

    private static Index ReadIndex(string json, string file)
    {
        var problems = new List<ContentProblem>();
        var levels = new List<string>();
        string? main = null;
        JNode doc;
        try { doc = JsonTree.Parse(json); }
        catch (JsonException e) { return new Index(null, levels, new[] { NotJson(file, e) }); }
        if (doc.Kind != JKind.Object) problems.Add(new ContentProblem(file, "", "", doc.Line, "expected {\"levels\": [\"Level_01\", ...]}"));
        else
        {
            foreach (var (key, v) in doc.Members!)
            {
                if (key == "main")
                {
                    if (v.Kind == JKind.String) main = v.Text;
                    else problems.Add(new ContentProblem(file, "", "main", v.Line, $"expected a scene document name, found {v.Describe()}"));
                }
                else if (key == "levels")
                {
                    if (v.Kind != JKind.Array) { problems.Add(new ContentProblem(file, "", "levels", v.Line, $"expected an array of level names, found {v.Describe()}")); continue; }
                    for (int i = 0; i < v.Items!.Count; i++)
                    {
                        var item = v.Items[i];
                        if (item.Kind == JKind.String && item.Text!.Length > 0)
                        {
                            // The scene build holds each scene once, so a level is listed once.
                            if (levels.Contains(item.Text)) problems.Add(new ContentProblem(file, "", $"levels[{i}]", item.Line, $"'{item.Text}' is listed twice"));
                            else levels.Add(item.Text);
                        }
                        else problems.Add(new ContentProblem(file, "", $"levels[{i}]", item.Line, $"expected a level name, found {item.Describe()}"));
                    }
                }
                else problems.Add(new ContentProblem(file, "", key, v.Line, $"unknown index key \"{key}\"; expected \"main\" or \"levels\""));
            }
            if (main != null && levels.Contains(main)) problems.Add(new ContentProblem(file, "", "levels", doc["levels"]!.Line, $"'{main}' is the main scene and cannot be a level too"));
            var listed = doc["levels"];
            if (listed == null) problems.Add(new ContentProblem(file, "", "levels", doc.Line, "the index lists no levels (\"levels\": [...])"));
            else if (listed.Kind == JKind.Array && listed.Items!.Count == 0) problems.Add(new ContentProblem(file, "", "levels", listed.Line, "the index lists no levels; name at least one (\"levels\": [\"Level_01\"])"));
        }
        return new Index(main, levels, problems);
    }

    // ---- checking everything ----

    /// <summary>Builds every document and the index and returns every problem found (empty when all is well).</summary>
    public IReadOnlyList<ContentProblem> ValidateAll() { lock (_gate) return ValidateAllLocked(); }

    private IReadOnlyList<ContentProblem> ValidateAllLocked()
    {
        var problems = new List<ContentProblem>();
        var index = GetIndex();
        problems.AddRange(index.Problems);
        foreach (var level in index.Levels)
        {
            if (!Has(level)) { problems.Add(new ContentProblem(IndexFile, "", "levels", 0, $"no level document is called '{level}'")); continue; }
            try { GetTemplate(level); }
            catch (ContentError e) { problems.AddRange(e.Problems); }
        }
        if (index.Main != null && !Has(index.Main)) problems.Add(new ContentProblem(IndexFile, "", "main", 0, $"no scene document is called '{index.Main}'"));
        foreach (var name in _sources.Keys.OrderBy(n => n, StringComparer.Ordinal))
        {
            try { foreach (var r in BuildScene(name)) r.Destroy(); }
            catch (ContentError e) { problems.AddRange(e.Problems); }
        }
        var seen = new HashSet<ContentProblem>();
        return problems.Where(seen.Add).ToList();
    }
}
