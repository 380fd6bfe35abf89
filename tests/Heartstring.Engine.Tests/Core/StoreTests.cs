using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Core;

public sealed class StoreTests : IDisposable
{
    private readonly List<string> _folders = new();

    private string TempFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "hs-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        _folders.Add(d);
        return d;
    }

    public void Dispose()
    {
        foreach (var d in _folders) Directory.Delete(d, recursive: true);
    }

    [Fact]
    public void Values_survive_a_flush_and_reload_and_the_file_is_one_json_object()
    {
        var dir = TempFolder();
        var log = new Log(null, false);
        var store = new KeyValueStore(dir, log);
        store.SetString("Data", "{\"a\":1}");
        store.SetInt("AH_GA_Level", 3);
        Assert.False(File.Exists(Path.Combine(dir, KeyValueStore.FileName)));
        store.Flush();

        var again = new KeyValueStore(dir, log);
        Assert.Equal("{\"a\":1}", again.GetString("Data"));
        Assert.Equal(3, again.GetInt("AH_GA_Level"));
        Assert.Equal(7, again.GetInt("missing", 7));
        var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, KeyValueStore.FileName)));
        Assert.Equal(System.Text.Json.JsonValueKind.Number, doc.RootElement.GetProperty("AH_GA_Level").ValueKind);
        Assert.False(File.Exists(Path.Combine(dir, KeyValueStore.FileName + ".tmp")));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"nested\": true}}")]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty_with_a_warning(string content)
    {
        var dir = TempFolder();
        File.WriteAllText(Path.Combine(dir, KeyValueStore.FileName), content);
        var log = new Log(null, false);
        var warnings = new List<LogLine>();
        log.LineWritten += l => { if (l.Level == LogLevel.Warning) warnings.Add(l); };

        var store = new KeyValueStore(dir, log);
        Assert.False(store.HasKey("k"));
        Assert.Single(warnings);
        var aside = Directory.GetFiles(dir, KeyValueStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }
}
