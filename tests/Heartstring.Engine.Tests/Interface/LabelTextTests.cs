/*
 * Checks that a label can take text as characters or numbers without making a string until Text is
 * read. TextVersion tells real changes from repeats, and TextSpan and TextLength read the
 * characters directly. A second class measures that repeated number changes allocate nothing.
 */
using Heartstring.Engine;

namespace Heartstring.Engine.Tests.Interface;

public class LabelTextTests
{
    [Fact]
    public void Text_given_as_characters_reads_back_the_same_and_counts_only_real_changes()
    {
        using var r = Core.TestWorld.New();
        var label = r.Create("Counter").AddComponent<Label>();
        label.Text = "Coins";
        int version = label.TextVersion;

        label.SetNumber(1234);
        Assert.Equal("1234", label.TextSpan.ToString());
        Assert.Equal(4, label.TextLength);
        Assert.Equal(version + 1, label.TextVersion);
        var text = label.Text;
        Assert.Equal("1234", text);
        Assert.Same(text, label.Text); // made once, kept until the next change

        // Equal content leaves the version alone, even when it comes through a different setter.
        label.SetText("1234");
        Assert.Equal(version + 1, label.TextVersion);
        label.SetNumber(-5);
        Assert.Equal("-5", label.Text);
        // The smallest long has no positive counterpart, so formatting by negating first would
        // overflow.
        label.SetNumber(long.MinValue);
        Assert.Equal(long.MinValue.ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
        label.SetText("a longer caption than any number, past the label's first buffer");
        Assert.Equal("a longer caption than any number, past the label's first buffer", label.Text);
        label.SetText("");
        Assert.Equal("", label.Text);
        Assert.Equal(0, label.TextLength);
        // Null is stored as empty text, so Text does not return null.
        label.Text = null!;
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void A_copy_of_a_label_set_by_characters_keeps_its_text_and_a_buffer_of_its_own()
    {
        using var r = Core.TestWorld.New();
        var o = new SceneObject("Counter");
        var label = o.AddComponent<Label>();
        label.SetNumber(77);
        var copy = r.Instantiate(new Template("counter", o)).GetComponent<Label>()!;
        Assert.Equal("77", copy.Text);
        // Changing the copy and then reading the original's characters would expose a shared
        // buffer.
        copy.SetNumber(78);
        Assert.Equal("77", label.TextSpan.ToString());
        Assert.Equal("78", copy.Text);
    }
}

/// <summary>
/// Shares a collection with the other allocation tests, since xUnit does not run classes of one
/// collection in parallel with each other.
/// </summary>
[Collection(AllocationMeasurements.Name)]
public class LabelTextAllocationTests
{
    [Fact]
    public void A_number_that_changes_every_time_allocates_nothing()
    {
        using var r = Core.TestWorld.New();
        var label = r.Create("Counter").AddComponent<Label>();
        label.SetNumber(0);
        using var quiet = QuietCount.Begin();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 10_000; i++)
        {
            // The values differ each time and grow from four to eight digits, so no setting is
            // skipped as a repeat and the text length changes too.
            label.SetNumber(i * 7919L);
            // Checks the length only, because reading Text would create a string inside the
            // measured loop.
            if (label.TextLength == 0) Assert.Fail("no text");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal((10_000 * 7919L).ToString(System.Globalization.CultureInfo.InvariantCulture), label.Text);
    }
}
