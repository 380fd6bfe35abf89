using System.Buffers;
using System.Text.Json;
using Heartstring.Engine;

/// <summary>
/// Keeps the save tree and writes it as one document under "Data", at most once per save
/// window: the first change is written at once, later changes inside the window together when
/// it closes. Every write is handed to the store's writer thread straight away and lands in
/// prefs.json by an atomic rename, so a crash loses at most the changes of one open window (and
/// a write still on its way); a window still open at quit is written then.
/// Survives scene loads.
/// </summary>
public class SaveLoadSystem : SelfRegistered<SaveLoadSystem>
{
    public const string DataKey = "Data";

    /// <summary>Where an unreadable save is kept when no file beside the store could take it.</summary>
    public const string UnreadableKey = "DataUnreadable";

    /// <summary>The start of the name of a file that keeps an unreadable save beside the store.</summary>
    public const string UnreadableFilePrefix = "save-corrupt";

    /// <summary>Length of a save window in scaled seconds; set per scene in the content.</summary>
    public float saveDelay = 1f;
    private float delay;
    private bool needSave;
    // The document is built here and handed to the store as UTF-8, so a save allocates nothing.
    private readonly ArrayBufferWriter<byte> document = new(512);
    private Utf8JsonWriter? documentWriter;

    public SaveLoadData? Data { get; private set; }

    /// <summary>What was mended in the save as it was read, in a line for the player; null when nothing was.</summary>
    public string? Mended { get; private set; }

    protected override void OnCreate()
    {
        Register();
        Data = LoadTree();
        Runner.KeepAcrossLoads(Object);
        Runner.Quitting += WritePendingOnQuit;
    }

    protected override void OnDestruction()
    {
        Runner.Quitting -= WritePendingOnQuit;
    }

    /// <summary>Asks for a save: written now when no window is open, else when the window closes.</summary>
    public void Save()
    {
        if (delay > 0) needSave = true;
        else SaveData();
    }

    /// <summary>Writes now and opens a new window.</summary>
    public void SaveData()
    {
        if (Data == null) return;
        WriteDocument();
        needSave = false;
        StartRoutine(SaveTimer());
    }

    // The window, counted down from the frame after it opened. A write made while one is open
    // (only through SLS.Save) starts another countdown on the same delay, so the window closes sooner.
    private async Routine SaveTimer()
    {
        delay = saveDelay;
        while (delay > 0)
        {
            await Wait.NextFrame;
            delay -= Runner.Clock.DeltaTime;
        }
        delay = 0;
        if (needSave) SaveData();
    }

    private void WriteDocument()
    {
        var store = Runner.Store;
        SaveDocument.Write(Data!, document, documentWriter ??= new Utf8JsonWriter(document));
        store.SetUtf8(DataKey, document.WrittenSpan);
        store.FlushInBackground();
    }

    private void WritePendingOnQuit()
    {
        if (!needSave || Data == null) return;
        WriteDocument();
        needSave = false;
    }

    private SaveLoadData LoadTree()
    {
        var text = Runner.Store.GetString(DataKey, "");
        if (text.Length == 0) return new SaveLoadData();
        try
        {
            return MendLevel(SaveDocument.Read(text));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            var fresh = new SaveLoadData();
            var aside = KeepUnreadable(text);
            // Once the text is safe beside the store, a whole document replaces it, so the next
            // start neither trips on it again nor makes another copy.
            if (aside != null)
            {
                Runner.Store.SetString(DataKey, SaveDocument.Write(fresh));
                Runner.Store.Flush();
            }
            else
            {
                // No file could take it: the store keeps it under its own key, so the next save
                // of the fresh game cannot write over the only copy.
                Runner.Store.SetString(UnreadableKey, text);
                Runner.Store.Flush();
            }
            Runner.Log.Warning($"The saved game could not be read ({e.Message}); "
                + (aside != null ? $"kept it as {aside} and " : "") + "started from a new game.", this);
            return fresh;
        }
    }

    // A level below 0 names no level: the levels would wrap it onto nothing and count up from
    // it. It is damaged data, so the first level plays; the rest of the save stays, and the next
    // save writes level 0 (setting it here writes nothing, as Data is not set yet).
    private SaveLoadData MendLevel(SaveLoadData data)
    {
        int level = data.Game.Level.Value;
        if (level >= 0) return data;
        data.Game.Level.Value = 0;
        Mended = "The saved level was damaged, so the game starts from level 1; coins and settings are kept.";
        Runner.Log.Warning($"The saved level was {level}, which is no level; playing the first level, and the next save writes level 0.", this);
        return data;
    }

    // The unreadable text is kept beside the store so nothing is lost for good.
    private string? KeepUnreadable(string text)
    {
        var folder = Runner.DataFolder;
        if (folder == null) return null;
        var name = DataFiles.Stamped(UnreadableFilePrefix, ".json");
        try
        {
            File.WriteAllText(Path.Combine(folder, name), text);
            return name;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runner.Log.Error($"Could not keep the unreadable save aside: {e.Message}", this);
            return null;
        }
    }
}
