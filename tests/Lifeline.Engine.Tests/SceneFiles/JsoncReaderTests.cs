/*
 * Checks the reader that turns JSON with comments and trailing commas into a tree of values, each
 * knowing its line and column. Both count from 1, and the scene loader's messages rely on them.
 * Good input is checked through the tree's values and places, bad input through the one
 * JsoncSyntaxException that Parse throws.
 */
using Lifeline.Engine.Scenes.Files.Json;

namespace Lifeline.Engine.Tests.SceneFiles;

public class JsoncReaderTests
{
    [Fact]
    public void Comments_and_trailing_commas_are_allowed_and_every_value_keeps_its_place()
    {
        var doc = (JsonObject)JsoncReader.Parse("""
            // a level
            {
                "name": "Boy", /* inline */ "size": -1.5e2,
                "list": [
                    true,
                    null, /* a comment
                    over lines */ "x\"y\\z\u00e9\n",
                ],
            }
            """);

        // Members keep the order in which the file writes them.
        Assert.Equal(new[] { "name", "size", "list" }, doc.Members.Select(m => m.Key));
        Assert.Equal((2, 1), (doc.Line, doc.Column));
        var size = (JsonNumber)doc["size"]!;
        Assert.Equal(-150, size.Value);
        Assert.Equal("-1.5e2", size.Text);
        // Whole is judged by the spelling, not the value: -1.5e2 equals -150 but is written with a
        // point and an exponent.
        Assert.False(size.IsWhole);
        Assert.Equal(3, doc.Members[1].Line);
        // A member's place is that of its key. After four spaces, "name": "Boy", fills columns 5
        // to 18 and the comment 20 to 31, so "size" starts at 33.
        Assert.Equal(33, doc.Members[1].Column);

        var list = (JsonArray)doc["list"]!;
        Assert.Equal(3, list.Count);
        Assert.True(((JsonBool)list[0]).Value);
        Assert.IsType<JsonNull>(list[1]);
        var text = (JsonString)list[2];
        Assert.Equal("x\"y\\zé\n", text.Value);
        Assert.Equal((7, 23), (text.Line, text.Column));
    }

    [Theory]
    [InlineData("", 1, 1, "the file holds no value")]
    [InlineData("{\n  \"a\": 1\n  \"b\": 2\n}", 3, 3, "expected ',' or '}' after the value of \"a\", found '\"'")]
    [InlineData("[1, 2", 1, 1, "the list never closes (missing ']')")]
    [InlineData("{\"a\": [1,,2]}", 1, 10, "expected a value before ','")]
    [InlineData("{ a: 1 }", 1, 3, "keys are written in double quotes")]
    [InlineData("{\"a\": 'x'}", 1, 7, "strings are written in double quotes")]
    [InlineData("{\"a\": \"open\n\"}", 1, 7, "the string never ends on its line (missing closing quote)")]
    [InlineData("{\"a\": tru}", 1, 7, "expected a value, found tru (strings need double quotes)")]
    [InlineData("{\"a\": 01}", 1, 8, "unexpected '1' in a number")]
    [InlineData("{\"a\": 1.}", 1, 9, "expected a digit after the decimal point")]
    [InlineData("{\"a\": \"\\q\"}", 1, 8, "unknown escape \\q in a string")]
    [InlineData("{\"a\": 1, \"a\": 2}", 1, 10, "key \"a\" appears twice in the same object (first on line 1)")]
    [InlineData("/* never\nends", 1, 1, "the comment never ends (missing */)")]
    [InlineData("{} {}", 1, 4, "unexpected '{' after the end of the value")]
    [InlineData("[1] / 2", 1, 5, "a lone '/' (comments start with // or /*)")]
    public void Syntax_errors_say_where_and_what(string text, int line, int column, string message)
    {
        // Whatever never closes (list, string, comment) is reported where it opens; other mistakes
        // are reported at the character or word that does not fit, such as the second key "a" at
        // column 10.
        var e = Assert.Throws<JsoncSyntaxException>(() => JsoncReader.Parse(text));
        Assert.Equal(message, e.Message);
        Assert.Equal((line, column), (e.Line, e.Column));
    }

    [Fact]
    public void Hostile_nesting_is_an_error_not_a_stack_overflow()
    {
        // A stack overflow cannot be caught in .NET and would end the test run, so the reader has
        // to stop at a depth limit, before it finds that the lists never close.
        var e = Assert.Throws<JsoncSyntaxException>(() => JsoncReader.Parse(new string('[', 100_000)));
        Assert.Contains("nested more than", e.Message);
    }

    [Fact]
    public void Whole_numbers_keep_their_exact_spelling()
    {
        // This is 2^53 + 1, which a double rounds to 9007199254740992; only Text keeps the last
        // digit.
        var n = (JsonNumber)JsoncReader.Parse("9007199254740993");
        Assert.True(n.IsWhole);
        Assert.Equal("9007199254740993", n.Text);
    }
}
