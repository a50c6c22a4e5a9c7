/*
 * Checks that BuildInfo.SystemLanguage gives the English name of the current UI culture's
 * language, without its region.
 */
namespace Velmora.EndToEnd.Tests;

using System.Globalization;
using Velmora.App;

public class BuildInfoTests
{
    [Theory]
    [InlineData("de-AT", "German")]
    [InlineData("en-GB", "English")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("", "Unknown")]
    public void TheSystemLanguageIsTheInterfaceLanguageInEnglish(string culture, string expected)
    {
        CultureInfo before = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, BuildInfo.SystemLanguage);
        }
        finally
        {
            // CurrentUICulture outlives the test on its thread, so a changed culture would leak
            // into later tests.
            CultureInfo.CurrentUICulture = before;
        }
    }
}
