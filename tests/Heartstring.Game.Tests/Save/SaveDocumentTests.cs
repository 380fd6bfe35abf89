/*
 * Pins down the JSON text of a saved game: what SaveDocument writes, what it fills in when members
 * are missing or null, and what it refuses to read. FreshGame is the expected text of an untouched
 * game, and other tests compare against it too.
 */
using System.Text.Json;

namespace Heartstring.Game.Tests.Save;

public class SaveDocumentTests
{
    /// <summary>
    /// Compared as text, so the order of members and the lack of spaces are part of the format.
    /// </summary>
    public const string FreshGame =
        "{\"Game\":{\"Level\":{\"Value\":0},\"Coins\":{\"Value\":0},\"TutorialShown\":{\"Value\":false}},"
        + "\"Settings\":{\"SoundEnabled\":{\"Value\":true},\"VibrationEnabled\":{\"Value\":true}},"
        + "\"TutorialData\":{\"Passed\":{\"Value\":[]}}}";

    [Fact]
    public void A_fresh_game_is_written_byte_for_byte()
    {
        Assert.Equal(FreshGame, SaveDocument.Write(new SaveLoadData()));
    }

    [Fact]
    public void A_document_reads_back_whole_and_missing_or_unknown_members_change_nothing_else()
    {
        var data = new SaveLoadData();
        data.Game.Level = new StoredValue<int>(7);
        data.Game.Coins = new StoredValue<int>(123);
        data.Settings.VibrationEnabled = new StoredValue<bool>(false);
        data.TutorialData.Passed = new StoredValue<List<int>>(new List<int> { 0, 2 });
        var text = SaveDocument.Write(data);
        // Comparing the text written again covers the whole document, including members the test
        // did not set.
        Assert.Equal(text, SaveDocument.Write(SaveDocument.Read(text)));

        // An older build wrote no tutorial record and no sound switch; a newer one a member we do not know.
        var old = SaveDocument.Read("{\"Game\":{\"Level\":{\"Value\":4},\"Extra\":{\"Value\":1}},\"Settings\":{\"VibrationEnabled\":{\"Value\":false}},\"Future\":[1]}");
        Assert.Equal(4, old.Game.Level.Value);
        Assert.Equal(0, old.Game.Coins.Value);
        Assert.True(old.Settings.SoundEnabled.Value);
        Assert.False(old.Settings.VibrationEnabled.Value);
        Assert.Empty(old.TutorialData.Passed.Value);
    }

    [Fact]
    public void Explicit_nulls_in_a_document_read_as_defaults()
    {
        // Null stands at three depths: a whole group, one stored value, and the content of a
        // value. Each gives the default, so code that uses the list never meets null.
        var d = SaveDocument.Read("{\"Game\":null,\"Settings\":{\"SoundEnabled\":null},\"TutorialData\":{\"Passed\":{\"Value\":null}}}");
        Assert.Equal(0, d.Game.Level.Value);
        Assert.True(d.Settings.SoundEnabled.Value);
        Assert.Empty(d.TutorialData.Passed.Value);
    }

    /// <summary>
    /// Broken or cut-off JSON, a root that is not an object, and a value of the wrong type. A null
    /// as the whole document is refused, unlike a null inside it. Assert.Throws wants exactly
    /// JsonException, so a derived type would fail too.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Game\":{\"Level\":{\"Value\":\"three\"}}}")]
    [InlineData("{\"Game\":{\"Level\":")]
    public void Text_that_is_not_a_save_document_is_refused(string text)
    {
        Assert.Throws<JsonException>(() => SaveDocument.Read(text));
    }
}
