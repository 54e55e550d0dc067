/*
 * Pins down how Json maps text to plain classes with public fields: by exact field name, tolerant
 * of extra keys, and with one exception type for text that does not fit. The nested classes are
 * the records being read.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class JsonTests
{
    public sealed class WordGame
    {
        public string category = "";
        public List<string> items = new();
        public int level;
    }

    public sealed class WordGameData
    {
        public WordGame[] WordGames = [];
    }

    [Fact]
    public void Plain_records_read_by_field_name_with_missing_keys_left_at_defaults()
    {
        // The input also carries a comma before a closing brace and an unknown key, "extra";
        // neither may stop the read.
        var data = Json.FromJson<WordGameData>("""
            { "WordGames": [ { "category": "Animals", "items": ["CAT", "DOG"], }, { "category": "Food", "extra": 1 } ] }
            """);
        Assert.Equal(2, data.WordGames.Length);
        Assert.Equal(new[] { "CAT", "DOG" }, data.WordGames[0].items);
        Assert.Equal(0, data.WordGames[0].level);
        Assert.Empty(data.WordGames[1].items);
        // Writing lists the fields in declaration order and includes those still at their
        // defaults.
        Assert.Equal("{\"category\":\"Food\",\"items\":[],\"level\":0}", Json.ToJson(data.WordGames[1]));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"WordGames\": [ {\"category\": 5} ]}")]
    [InlineData("{\"WordGames\": [")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    public void Text_that_is_not_the_record_fails_with_a_clear_message(string text)
    {
        var e = Assert.Throws<JsonReadException>(() => Json.FromJson<WordGameData>(text));
        Assert.Contains("WordGameData", e.Message);
        // The Try form must reject the same texts without throwing.
        Assert.False(Json.TryFromJson<WordGameData>(text, out _, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Keys_are_matched_exactly()
    {
        var data = Json.FromJson<WordGame>("{\"Category\": \"Animals\"}");
        Assert.Equal("", data.category);
    }
}
