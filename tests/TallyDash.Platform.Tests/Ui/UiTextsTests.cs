/*
 * Pins the pseudo-language first on fixed examples, then on the whole English table, where each
 * text must keep its placeholders, grow and still format. The last two tests cover the choice of
 * language: a world built from settings must speak the accepted language, and the setting's rule
 * must refuse the rest.
 */
using System.Text.RegularExpressions;
using TallyDash.Platform;

namespace TallyDash.Platform.Tests.Ui;

/// <summary>The table of the game's words, and the pseudo-language made from it.</summary>
public class UiTextsTests
{
    /// <summary>
    /// The tildes are two fifths of the whole text, placeholders included: "Level {0}" has 9
    /// characters, 3.6 becomes 4. The first argument only labels the case.
    /// </summary>
    [Theory]
    [InlineData("word", "Next", "[Ñéxt ~~]")]
    [InlineData("placeholder kept", "Level {0}", "[Lévél {0} ~~~~]")]
    [InlineData("placeholder with a format", "{0:0.0} left", "[{0:0.0} léft ~~~~~]")]
    [InlineData("a brace never closed", "a {b", "[á {b ~~]")]
    [InlineData("a short word: one at least", "VS", "[VS ~]")]
    [InlineData("long: two fifths more", "Grow your number and try again", "[Gröw ýöür ñümbér áñð trý ágáíñ ~~~~~~~~~~~~]")]
    [InlineData("an arrow is no word", "←", "←")]
    [InlineData("a separator is no word", " / ", " / ")]
    [InlineData("empty", "", "")]
    public void Pseudolocalize_AccentsLetters_KeepsPlaceholders_AndLengthensWords(string _, string english, string pseudo) =>
        Assert.Equal(pseudo, UiTexts.Pseudolocalize(english));

    /// <summary>
    /// Matches a numbered placeholder with its optional format, such as {0} or {0:0.0}; an unclosed
    /// brace does not match.
    /// </summary>
    static readonly Regex Placeholder = new(@"\{\d+(:[^}]*)?\}");

    [Fact]
    public void EveryText_HasItsPseudoForm_WithTheSamePlaceholders_AtLeastTwoFifthsLonger_AndItFormats()
    {
        // A key without a pseudo form fails at the lookup below.
        var pseudo = UiTexts.Pseudo.All.ToDictionary(e => e.key, e => e.text);
        foreach (var (key, english) in UiTexts.English.All)
        {
            Assert.False(string.IsNullOrEmpty(english), $"{key} has no English text");
            var p = pseudo[key];
            Assert.Equal(Placeholder.Matches(english).Select(m => m.Value), Placeholder.Matches(p).Select(m => m.Value));
            // The pseudo form takes the same numbers and names as the English one.
            Assert.Equal(Format(english).Contains('7'), Format(p).Contains('7'));
            // Text without letters must come through unchanged, so the length and bracket checks
            // are skipped for it.
            if (!english.Any(char.IsLetter)) { Assert.Equal(english, p); continue; }
            Assert.NotEqual(english, p);
            // Measured on the unformatted text: 9 characters need at least 12.6, and "[Lévél {0}
            // ~~~~]" has 16.
            Assert.True(p.Length >= english.Length * 1.4, $"{key}: '{p}' is not two fifths longer than '{english}'");
            Assert.StartsWith("[", p);
            Assert.EndsWith("~]", p);
        }
    }

    /// <summary>
    /// Ignores arguments a text does not use, but throws on a malformed brace or an index above 1.
    /// The 7 fills {0}, which lets the caller see whether that placeholder survived.
    /// </summary>
    static string Format(string text) => string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 7, "x");

    [Theory]
    [InlineData(null, "en")]
    [InlineData("en", "en")]
    [InlineData("pseudo", "pseudo")]
    [InlineData("fr", "en")] // a value the rule refuses never reaches the game
    public void AWorld_SpeaksTheLanguageOfItsSetting(string? setting, string spoken)
    {
        var settings = new Settings { Rules = new SettingRules(UiTexts.SettingRules) };
        // Null leaves the setting untouched, which tests the default.
        if (setting is not null) settings.Set(UiTexts.LanguageSetting, setting);
        using var w = new World(new WorldOptions { Settings = settings, Log = new Log { Console = false } });
        var texts = UiTexts.Of(w);
        Assert.Equal(spoken, texts.Language);
        // The four tildes match those of the template "Level {0}" above, with 12 filled in.
        Assert.Equal(spoken == "en" ? "Level 12" : "[Lévél 12 ~~~~]", texts.Format(UiText.Level, 12));
    }

    [Theory]
    [InlineData("en", true)]
    [InlineData("pseudo", true)]
    [InlineData("EN", false)]
    [InlineData("", false)]
    [InlineData("de", false)]
    public void TheLanguageSetting_TakesOnlyTheLanguagesThereAre(string value, bool accepted)
    {
        // Also pins that there is exactly one rule; the match is case-sensitive, as "EN" shows.
        var rule = Assert.Single(UiTexts.SettingRules);
        Assert.Equal(accepted, rule.Accepts(value));
    }
}
