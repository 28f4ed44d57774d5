/*
 * Checks the Latin and CJK font files in the content's source folder by reading their tables
 * directly and through UiFontLibrary. The tests cover which characters each file has, which role
 * each file is given, and the advances the library measures with them.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.ContentBuilder;
using Zarvell.Engine.Raylib;
using Zarvell.Engine.UI;

namespace Zarvell.Desktop.Tests;

/// <summary>The font the content ships, as the font library reads it (metrics need no window).</summary>
public sealed class ShippedFontTests
{
    private static string Folder => Path.Combine(ContentBuild.DefaultSourceDirectory, ContentFonts.SourceFolder);

    private static string Cjk => Path.Combine(Folder, ContentFonts.CjkFont);

    private static string Latin => Path.Combine(Folder, ContentFonts.LatinFont);

    [Theory]
    [InlineData('A', ContentFonts.LatinFont)]
    [InlineData('é', ContentFonts.LatinFont)]
    [InlineData('ß', ContentFonts.LatinFont)]
    [InlineData('ñ', ContentFonts.LatinFont)]
    [InlineData('…', ContentFonts.LatinFont)]
    [InlineData('あ', ContentFonts.CjkFont)] // hiragana
    [InlineData('ア', ContentFonts.CjkFont)] // katakana
    [InlineData('楽', ContentFonts.CjkFont)] // a Japanese kanji
    [InlineData('网', ContentFonts.CjkFont)] // simplified Chinese
    [InlineData('钻', ContentFonts.CjkFont)]
    [InlineData('，', ContentFonts.CjkFont)] // full-width punctuation
    public void Between_them_the_shipped_fonts_have_glyphs_for_latin_japanese_and_chinese_text(char c, string font)
    {
        var file = TrueTypeFile.Load(Path.Combine(Folder, font));

        Assert.False(file.isCollection);
        // Glyph index 0 is the missing-glyph entry in TrueType, so any other index means the font
        // maps the character.
        Assert.NotEqual(0, file.GlyphIndex(c));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_shipped_font_is_taken_for_what_it_covers_in_whatever_order_they_come(bool cjkFirst)
    {
        // A path that leads to no font must be passed over without upsetting the roles of the
        // others; alone, it leaves both roles null.
        string missing = Path.Combine(Path.GetTempPath(), "no-such-font.ttf");
        var files = cjkFirst ? new[] { missing, Cjk, Latin } : new[] { Latin, missing, Cjk };

        Assert.Equal((Latin, Cjk), UiFontLibrary.ShippedRoles(files, NullLogger.Instance));
        Assert.Equal((null, null), UiFontLibrary.ShippedRoles([missing], NullLogger.Instance));
    }

    [Fact]
    public void The_shipped_cjk_font_is_the_fallback_before_any_installed_one_and_its_bold_is_faked()
    {
        using var fonts = UiFontLibrary.CreateSystem(NullLogger.Instance, [Latin, Cjk]);
        Assert.NotNull(fonts);
        var font = TrueTypeFile.Load(Cjk);

        Assert.Equal(Cjk, fonts.fallbackFontPath);
        float normal = fonts.GetAdvance(Text.DefaultFont, '网', 20f, FontStyle.Normal);
        // Font units scale by size over units per em: an advance of 1000 in a 1000-unit em gives
        // 20 at size 20. Equality to three decimals ties the measured glyph to the CJK file's own
        // metrics.
        Assert.Equal(font.Advance(font.GlyphIndex('网')) * 20f / font.unitsPerEm, normal, 3);
        Assert.True(fonts.GetAdvance(Text.DefaultFont, '网', 20f, FontStyle.Bold) > normal);
    }
}
