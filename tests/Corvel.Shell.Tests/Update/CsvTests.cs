/*
 * Checks the dialect of versions.csv from both sides: what CsvWriter emits for a field or a whole
 * text, and what CsvReader makes of a text. The quoting cases also pass each field through writer
 * and reader in turn, so a change to one side that the other doesn't follow fails here.
 */
namespace Corvel.Tests.Update;

public sealed class CsvTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "\"\"")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("\"", "\"\"\"\"")]
    [InlineData("a\",b", "\"a\"\",b\"")]
    [InlineData(" spaced ", " spaced ")]
    [InlineData("lobby/ui_main", "lobby/ui_main")]
    [InlineData("olá/ção", "olá/ção")]
    public void Fields_are_quoted_only_when_needed_and_read_back_unchanged(string field, string written)
    {
        Assert.Equal(written, CsvWriter.FormatField(field));

        // The field is read back both before another column and as the last one. The last place is
        // why an empty field is written as two quotes: the reader drops a bare empty field after
        // the final comma.
        var records = CsvReader.ReadRecords(CsvWriter.ToText([[field, "x"], [field]]));

        Assert.Equal([[field, "x"], [field]], records);
    }

    [Theory]
    [InlineData("a\r\nb", "\"a,b\"")]
    [InlineData("a\rb\nc", "\"a,b,c\"")]
    [InlineData("a\n\r\nb", "\"a,,b\"")]
    public void Line_breaks_inside_a_field_become_commas_inside_quotes(string field, string written)
    {
        // A CR LF pair counts as one break, so "a\n\r\nb" holds two breaks and gives two commas.
        Assert.Equal(written, CsvWriter.FormatField(field));
    }

    [Fact]
    public void Every_record_ends_with_a_line_feed()
    {
        Assert.Equal("1.0.7\na,b,3,1.0.5\n", CsvWriter.ToText([["1.0.7"], ["a", "b", "3", "1.0.5"]]));
    }

    /// <summary>
    /// A blank line ends the reading, so "1.0\n\na,b\n" yields only the first record. One trailing
    /// comma adds no field: "a,,\n" gives "a" and an empty field, not three fields.
    /// </summary>
    public static TheoryData<string, string[][]> Texts => new()
    {
        { "\uFEFF1.0\na,b\n", [["1.0"], ["a", "b"]] },
        { "1.0\r\na,b\r\n", [["1.0"], ["a", "b"]] },
        { "1.0\na,b", [["1.0"], ["a", "b"]] },
        { "1.0\n\na,b\n", [["1.0"]] },
        { "", [] },
        { "\n1.0\n", [] },
        { "a,b,\n", [["a", "b"]] },
        { "a,,\n", [["a", ""]] },
        { ",\n", [[""]] },
        { "a,\"\",\n", [["a", ""]] },
        { "\"x,y\",\"\"\"q\"\"\",z\n", [["x,y", "\"q\"", "z"]] },
        { "\"tail\"\"\",\"\"\n", [["tail\"", ""]] },
        { "ab\"c,d\n", [["ab\"c", "d"]] },
        { "\"a\"b\",c\n", [["a\"b", "c"]] },
        { " a , b \n", [[" a ", " b "]] },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reader_follows_the_manifest_dialect(string text, string[][] expected)
    {
        Assert.Equal(expected, CsvReader.ReadRecords(text).Select(record => record.ToArray()));
    }

    [Fact]
    public void Unterminated_quote_is_an_error_naming_the_line()
    {
        var error = Assert.Throws<FormatException>(() => CsvReader.ReadRecords("1.0\n\"open,field\n"));

        Assert.Contains("line 2", error.Message);
    }
}
