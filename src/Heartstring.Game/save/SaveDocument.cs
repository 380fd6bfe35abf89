using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization;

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

    public static string Write(SaveLoadData data) => JsonSerializer.Serialize(data, SaveDocumentWriter.Default.SaveLoadData);

    /// <summary>
    /// Writes the document as UTF-8 into <paramref name="into"/>, emptied first, through
    /// <paramref name="writer"/> (reset onto it); allocates nothing once warm.
    /// </summary>
    public static void Write(SaveLoadData data, ArrayBufferWriter<byte> into, Utf8JsonWriter writer)
    {
        into.ResetWrittenCount();
        writer.Reset(into);
        JsonSerializer.Serialize(writer, data, SaveDocumentWriter.Default.SaveLoadData);
        writer.Flush();
    }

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

    // An explicit null in the document (a hand edit) would leave a hole every caller trips on;
    // each hole takes the value a fresh tree has, so the defaults live in SaveLoadData alone.
    private static void FillGaps(SaveLoadData d)
    {
        var fresh = new SaveLoadData();
        d.Game ??= fresh.Game;
        d.Settings ??= fresh.Settings;
        d.TutorialData ??= fresh.TutorialData;
        d.Game.Level ??= fresh.Game.Level;
        d.Game.Coins ??= fresh.Game.Coins;
        d.Game.TutorialShown ??= fresh.Game.TutorialShown;
        d.Settings.SoundEnabled ??= fresh.Settings.SoundEnabled;
        d.Settings.VibrationEnabled ??= fresh.Settings.VibrationEnabled;
        d.TutorialData.Passed ??= fresh.TutorialData.Passed;
        if (d.TutorialData.Passed.Value == null) d.TutorialData.Passed = fresh.TutorialData.Passed;
    }
}

// Compiled writers for the save tree: no reflection and no allocation per write. Reading keeps
// the reflection-based options above, which fill members a document lacks the same way.
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false, GenerationMode = JsonSourceGenerationMode.Serialization)]
[JsonSerializable(typeof(SaveLoadData))]
internal partial class SaveDocumentWriter : JsonSerializerContext
{
}
