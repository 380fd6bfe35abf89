/*
 * Checks that ContentPaths.Find, given a program folder whose content/levels exists but is empty,
 * throws a ContentError that opens with the full path of the missing index.json.
 */
namespace Heartstring.Engine.Tests.Content;

public class ContentPathsTests
{
    [Fact]
    public void A_missing_level_index_is_a_content_problem_that_names_the_file()
    {
        var program = Path.Combine(Path.GetTempPath(), "hs-nocontent-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(program, "content", "levels"));
        try
        {
            var e = Assert.Throws<ContentError>(() => ContentPaths.Find(program));
            Assert.StartsWith(Path.Combine(program, "content", "levels", "index.json") + ": the file is missing", e.Message);
        }
        finally { Directory.Delete(program, recursive: true); }
    }
}
