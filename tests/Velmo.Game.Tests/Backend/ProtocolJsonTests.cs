/*
 * Pins how ProtocolJson reads and writes the protocol's records: member names match by exact case,
 * unknown members are skipped, missing members keep the values set at construction, and written
 * text is pure ASCII.
 */
using Velmo.Backend;
using Velmo.Protocol;
using Velmo.Protocol.RequestAndResponse;

namespace Velmo.Game.Tests.Backend;

public sealed class ProtocolJsonTests
{
    [Theory]
    [InlineData("""{"Girls":[{"Type":"ann","Level":2,"Extra":{"Deep":[1,2]}}],"More":true}""", "ann", 2)]
    [InlineData("""{"Girls":[{"type":"ann","level":2}]}""", "", 0)]
    [InlineData("""{"Girls":[{}]}""", "", 0)]
    public void Parsing_matches_exact_names_ignores_unknown_members_and_keeps_constructed_defaults(string json, string type, short level)
    {
        var girl = Assert.Single(ProtocolJson.Deserialize<GetGirlsResponse>(json)!.Girls);

        Assert.Equal(type, girl.Type);
        Assert.Equal(level, girl.Level);
        Assert.NotNull(girl.Dialogues);
        Assert.Empty(girl.Dialogues);
    }

    [Fact]
    public void A_record_without_its_list_member_keeps_the_empty_list()
    {
        Assert.Empty(ProtocolJson.Deserialize<GetUserResourcesResponse>("{}")!.Resources);
    }

    /// <summary>
    /// Replacement goes by code point, not by UTF-16 unit: the heart emoji is two units in the
    /// string, yet "💖x" becomes "?x" and not "??x".
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("Zoë", "Zo?")]
    [InlineData("💖x", "?x")]
    [InlineData("\u00e9\u00e8!", "??!")]
    public void Every_character_outside_ASCII_becomes_one_question_mark(string text, string expected)
    {
        Assert.Equal($$"""{"ItemId":"{{expected}}","Value":1}""", ProtocolJson.Serialize(new ResourceDto(text, 1)));
    }
}
