/*
 * Checks how UserRegion finds a two-letter country in a locale name or in the Unix locale
 * variables, with an empty string when there is none. The first table calls FromLocaleName
 * directly. The second hands FromEnvironment a lookup function in place of the real environment,
 * so its rows do not depend on the machine.
 */
using TallyDash.Platform.Sdk;

namespace TallyDash.Platform.Tests.Services;

public class UserRegionTests
{
    /// <summary>
    /// The country is not simply the second part: zh-Hant-TW must pass over the script to reach TW,
    /// and in en-u-ca-gregory the "ca" belongs to an extension and must not be read as Canada.
    /// </summary>
    [Theory]
    [InlineData("posix", "en_US", "US")]
    [InlineData("posix with codeset", "en_US.UTF-8", "US")]
    [InlineData("posix with modifier", "de_DE@euro", "DE")]
    [InlineData("codeset and modifier", "ca_ES.UTF-8@valencia", "ES")]
    [InlineData("three-letter language", "fil_PH.UTF-8", "PH")]
    [InlineData("country in small letters", "pt_br", "BR")]
    [InlineData("windows tag", "en-GB", "GB")]
    [InlineData("tag with a script", "zh-Hant-TW", "TW")]
    [InlineData("posix with a script", "sr_Latn_RS", "RS")]
    [InlineData("tag with an extension", "en-US-u-ca-gregory", "US")]
    [InlineData("bare C", "C", "")]
    [InlineData("C with codeset", "C.UTF-8", "")]
    [InlineData("posix", "POSIX", "")]
    [InlineData("language alone", "en", "")]
    [InlineData("language and codeset", "en.UTF-8", "")]
    [InlineData("extension without a country", "en-u-ca-gregory", "")]
    [InlineData("region that is no country", "es-419", "")]
    [InlineData("empty", "", "")]
    [InlineData("none", null, "")]
    public void ALocaleName_GivesItsCountry_OrNothing(string what, string? locale, string expected) =>
        Assert.True(UserRegion.FromLocaleName(locale) == expected, $"{what}: '{locale}' gave '{UserRegion.FromLocaleName(locale)}'");

    // LC_ALL, LC_MESSAGES, LANG as the test's rows give them ("-" for unset).
    [Theory]
    [InlineData("LANG alone", "-", "-", "de_DE.UTF-8", "DE")]
    [InlineData("LC_MESSAGES before LANG", "-", "fr_FR.UTF-8", "de_DE.UTF-8", "FR")]
    [InlineData("LC_ALL before both", "en_GB.UTF-8", "fr_FR.UTF-8", "de_DE.UTF-8", "GB")]
    [InlineData("an empty one counts as unset", "", "", "it_IT.UTF-8", "IT")]
    [InlineData("C in LC_ALL means no region", "C", "-", "de_DE.UTF-8", "")]
    [InlineData("POSIX in LC_MESSAGES", "-", "POSIX", "de_DE.UTF-8", "")]
    [InlineData("nothing set", "-", "-", "-", "")]
    public void TheLocaleVariables_AreReadInTheirOrder(string what, string all, string messages, string lang, string expected)
    {
        // LC_CTYPE names Japan in all rows and none expects JP, so a reader that consulted it
        // would fail when nothing else is set.
        var variables = new Dictionary<string, string> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang, ["LC_CTYPE"] = "ja_JP.UTF-8" };
        // Only "-" becomes null; an empty string is passed on, so FromEnvironment itself has to
        // skip it. C is different: it ends the search, and LANG's DE is not used.
        string? Read(string name) => variables.TryGetValue(name, out var v) && v != "-" ? v : null;
        Assert.True(UserRegion.FromEnvironment(Read) == expected, $"{what}: gave '{UserRegion.FromEnvironment(Read)}'");
    }
}
