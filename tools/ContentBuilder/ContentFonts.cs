using Zarvell.Engine.Assets;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The fonts shipped with the built-in content, so that every language of the string table renders on a
/// machine without fonts of its own (a CJK font, and a Latin one since the CJK font has no Latin letters):
/// the source folder <see cref="SourceFolder"/> (the font files and
/// their licence texts) is copied to the resources' <see cref="BuiltinResources.FontsFolder"/>, the CJK
/// font compressed (<see cref="ShippedCjkFont"/>), where the desktop's font library finds it.
/// </summary>
public static class ContentFonts
{
    /// <summary>The source folder of the shipped fonts.</summary>
    public const string SourceFolder = "fonts";

    /// <summary>Droid Sans Fallback: Japanese and Chinese glyphs, no Latin letters (Apache License 2.0).</summary>
    public const string CjkFont = "DroidSansFallbackFull.ttf";

    /// <summary>DejaVu Sans: Latin (with the accents of French, German and Spanish), for a system without a sans font.</summary>
    public const string LatinFont = "DejaVuSans.ttf";

    /// <summary>The copyright notices of the shipped fonts.</summary>
    public const string Notice = "NOTICE.txt";

    /// <summary>The licence of the CJK font.</summary>
    public const string License = "LICENSE-Apache-2.0.txt";

    /// <summary>The licence of the Latin font.</summary>
    public const string LatinLicense = "LICENSE-DejaVu.txt";

    /// <summary>
    /// The name the CJK font ships under: gzip-compressed, because it is most of the built-in content's
    /// size and compresses to about half; the font library reads it whole into memory either way.
    /// </summary>
    public const string ShippedCjkFont = CjkFont + BuiltinResources.CompressedFontSuffix;

    /// <summary>The name a source file of the fonts folder ships under.</summary>
    public static string ShippedName(string file) => file == CjkFont ? ShippedCjkFont : file;

    /// <summary>Every file the fonts folder must hold: the fonts, their notices and their licences.</summary>
    public static IReadOnlyList<string> Required { get; } = [CjkFont, LatinFont, Notice, License, LatinLicense];

    /// <summary>Copies every file of the source's fonts folder to the fonts folder of <paramref name="resourcesFolder"/>.</summary>
    /// <exception cref="ContentBuildException">The source has no font, or a font ships without its licence.</exception>
    public static void Write(ContentSource source, string resourcesFolder)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(resourcesFolder);
        var files = Check(source);
        string target = Path.Combine(resourcesFolder, BuiltinResources.FontsFolder);
        Directory.CreateDirectory(target);
        foreach (string file in files)
        {
            string name = ShippedName(Path.GetFileName(file));
            byte[] bytes = source.ReadBytes(file);
            File.WriteAllBytes(Path.Combine(target, name), name == ShippedCjkFont ? Gzip(bytes) : bytes);
        }
    }

    // The same bytes give the same file: the gzip header carries no name or time.
    private static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(output, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            gzip.Write(bytes);
        }

        return output.ToArray();
    }

    /// <summary>The source's font files and licences; a font without the licence texts beside it is a build error.</summary>
    /// <exception cref="ContentBuildException">The fonts folder lacks the font, its notice or its licence.</exception>
    public static IReadOnlyList<string> Check(ContentSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var files = source.Files(SourceFolder);
        foreach (string needed in Required)
        {
            if (!files.Contains(SourceFolder + "/" + needed))
            {
                throw new ContentBuildException($"source file '{SourceFolder}/{needed}' does not exist: the fonts ship with their notice and licence");
            }
        }

        return files;
    }
}
