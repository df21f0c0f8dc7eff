/*
 * Compares the characters the game's texts use with the glyphs its fonts hold. UsedCharacters
 * gathers code points from GameTexts, each with one source for the message, and CharacterMap looks
 * them up in a font file. The main test crosses the two and lists the gaps. The other tests guard
 * its inputs: that the expected fonts and sources are present, that a missing glyph is noticed,
 * and that the literal and JSON readers return the right texts.
 */
using System.Globalization;
using System.Text;
using StbTrueTypeSharp;

namespace Velmo.Game.Tests.Content;

/// <summary>
/// The game's fonts under <c>content/fonts</c> must draw every character of every text it can show: a glyph the font
/// lacks is drawn as nothing (or a box) on the player's screen. Coverage is read from each font's character map with
/// the same TrueType reader the game's text rendering uses.
/// </summary>
public sealed class FontCoverageTests
{
    private static string FontFolder => Path.Combine(ShippedConfiguration.ContentFolder, "fonts");

    private static IEnumerable<string> FontFiles() =>
        Directory.EnumerateFiles(FontFolder).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>A font's character map, as the game's rasteriser reads it.</summary>
    private sealed class CharacterMap
    {
        private readonly StbTrueType.stbtt_fontinfo _info;

        public CharacterMap(string path)
        {
            Name = Path.GetFileName(path);
            var bytes = File.ReadAllBytes(path);
            // CreateFont yields null when it cannot read the data, which would otherwise surface
            // later as a failed lookup. Offset 0 takes the font at the start of the file.
            _info = StbTrueType.CreateFont(bytes, 0) ?? throw new InvalidDataException($"{Name}: not a TrueType font");
        }

        public string Name { get; }

        /// <summary>
        /// In a TrueType font glyph 0 is the one drawn for unmapped characters, so index 0 means
        /// the font lacks this one.
        /// </summary>
        public bool Has(Rune r) => StbTrueType.stbtt_FindGlyphIndex(_info, r.Value) != 0;
    }

    /// <summary>Character → the first source that uses it.</summary>
    private static SortedDictionary<int, string> UsedCharacters()
    {
        var used = new SortedDictionary<int, string>();
        foreach (var (source, texts) in GameTexts.All())
        {
            foreach (var text in texts)
            {
                foreach (var r in GameTexts.Shown(text))
                {
                    // TryAdd keeps the source already stored, so a character used in many files is
                    // reported with one of them. The sorted dictionary lists gaps by code point.
                    used.TryAdd(r.Value, source);
                }
            }
        }

        return used;
    }

    /// <summary>
    /// Gives both the number and the character, as in U+00E9 'é', since a character the font lacks
    /// may not be readable in the test output either.
    /// </summary>
    private static string Describe(int codePoint) =>
        $"U+{codePoint.ToString("X4", CultureInfo.InvariantCulture)} '{char.ConvertFromUtf32(codePoint)}'";

    [Fact]
    public void EveryFontDrawsEveryCharacterOfTheGamesTexts()
    {
        var used = UsedCharacters();
        // Gaps are gathered over all fonts before the assert, so one run shows the full list.
        var gaps = new List<string>();
        foreach (var file in FontFiles())
        {
            var map = new CharacterMap(file);
            foreach (var (cp, source) in used)
            {
                if (!map.Has(new Rune(cp)))
                {
                    gaps.Add($"{map.Name} has no glyph for {Describe(cp)} (used in {source})");
                }
            }
        }

        Assert.True(gaps.Count == 0, string.Join(Environment.NewLine, gaps));
    }

    [Fact]
    public void TheFontsOfTheStyleGuideAreShipped()
    {
        var names = FontFiles().Select(Path.GetFileName).ToList();
        foreach (var font in new[] { "Fredoka_600SemiBold.ttf", "Fredoka_700Bold.ttf", "Nunito_400Regular.ttf", "Nunito_700Bold.ttf", "Nunito_800ExtraBold.ttf" })
        {
            Assert.Contains(font, names);
        }
    }

    [Fact]
    public void TheTextsReadIncludeEverySource()
    {
        var all = GameTexts.All();
        Assert.Contains(all.Keys, k => k.StartsWith("content/liveops/", StringComparison.Ordinal));
        Assert.Contains("content/tables/dialogues.csv", all.Keys);
        Assert.Contains(all.Keys, k => k.StartsWith("content/dialogues/", StringComparison.Ordinal));
        Assert.Contains(all.Keys, k => k.StartsWith("src/Velmo.Game/", StringComparison.Ordinal));

        // Characters that only one kind of source brings: a girl's accented name and the boot screen's ellipsis.
        var used = UsedCharacters();
        Assert.True(used.ContainsKey('é'), "the roster's Aurélie was not read");
        Assert.True(used.ContainsKey('…'), "the game's own strings were not read");
    }

    [Fact]
    public void AGlyphAFontLacksIsFound()
    {
        // A control for the main test: if Has answered true for everything, no gap could be found
        // there. The last two characters cover a code point inside the 16-bit range and one beyond
        // it.
        var nunito = new CharacterMap(Path.Combine(FontFolder, "Nunito_800ExtraBold.ttf"));
        Assert.True(nunito.Has(new Rune('A')));
        Assert.True(nunito.Has(new Rune('é')));
        Assert.False(nunito.Has(new Rune(0x4E2D)), "a CJK ideograph should be missing from Nunito");
        Assert.False(nunito.Has(new Rune(0x1F600)), "an emoji should be missing from Nunito");
    }

    [Fact]
    public void CodeLiteralsAreDecodedAndCommentsSkipped()
    {
        const string source = """"
            // a comment with → in it
            /* and a block → comment */
            var a = "Loading\u2026 \"quoted\"";
            var b = @"C:\path ""x""";
            var c = $"{count} × {(flag ? "on" : "off")} {{braces}}";
            var d = '\u2212';
            var e = $@"{x}\n";
            """";
        var literals = GameTexts.CodeLiterals(source);
        // A literal inside a hole is added before the string around it is finished, hence "on" and
        // "off" come ahead of " ×  {braces}". The holes leave nothing behind, so the spaces on
        // both sides of the second one meet. In the verbatim string \n stays two characters.
        Assert.Equal(["Loading… \"quoted\"", "C:\\path \"x\"", "on", "off", " ×  {braces}", "−", "\\n"], literals);
        Assert.DoesNotContain(literals, l => l.Contains('→'));
    }

    [Fact]
    public void JsonNotesAreLeftOutAndNestedScriptsRead()
    {
        // The "JSON" value is itself a string with an escaped array in it, so "Ça va" is found as
        // a text of its own only through the nested parse.
        const string json = """{"//": "note → here", "Name": {"en": "Aurélie"}, "JSON": "[{\"EN_Option1\": \"Ça va\"}]"}""";
        var texts = GameTexts.JsonStrings(json);
        Assert.Contains("Aurélie", texts);
        Assert.Contains("Ça va", texts);
        Assert.DoesNotContain(texts, t => t.Contains('→'));
    }
}
