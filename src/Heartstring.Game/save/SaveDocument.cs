using System.Text.Json;

/// <summary>
/// The save tree as one compact JSON document: records as objects of their public fields in
/// declaration order, stored values as {"Value":…}.
/// </summary>
public static class SaveDocument
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    public static string Write(SaveLoadData data) => JsonSerializer.Serialize(data, Options);

    /// <summary>
    /// Reads a document into a tree built with the defaults; members the document lacks keep them.
    /// Throws <see cref="JsonException"/> when the text is not a save document.
    /// </summary>
    public static SaveLoadData Read(string text)
    {
        var data = JsonSerializer.Deserialize<SaveLoadData>(text, Options)
            ?? throw new JsonException("the document is null, not an object");
        FillGaps(data);
        return data;
    }

    // An explicit null in the document (a hand edit) would leave a hole every caller trips on.
    private static void FillGaps(SaveLoadData d)
    {
        d.Game ??= new GameData();
        d.Settings ??= new SettingsData();
        d.TutorialData ??= new TutorialData();
        d.Game.Level ??= new StoredValue<int>(0);
        d.Game.Coins ??= new StoredValue<int>(0);
        d.Game.TutorialShown ??= new StoredValue<bool>(false);
        d.Settings.SoundEnabled ??= new StoredValue<bool>(true);
        d.Settings.VibrationEnabled ??= new StoredValue<bool>(true);
        d.TutorialData.Passed ??= new StoredValue<List<int>>(new List<int>());
        if (d.TutorialData.Passed.Value == null) d.TutorialData.Passed = new StoredValue<List<int>>(new List<int>());
    }
}
