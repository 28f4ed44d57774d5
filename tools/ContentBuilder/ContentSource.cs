using System.Text;

namespace Zarvell.ContentBuilder;

/// <summary>
/// The folder of source files a build reads (settings, tables, levels...), addressed by paths relative
/// to it with '/' between folders. Text is read as UTF-8 with line ends made "\n", so a checkout with
/// Windows line ends builds the same bytes. Every failure names the file.
/// </summary>
public sealed class ContentSource
{
    public ContentSource(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        this.directory = Path.GetFullPath(directory);
    }

    /// <summary>The source folder.</summary>
    public string directory { get; }

    public bool Exists(string relativePath) => File.Exists(PathOf(relativePath));

    /// <summary>The full path of a source file.</summary>
    /// <exception cref="ArgumentException">The path is rooted or leaves the source folder.</exception>
    public string PathOf(string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        if (Path.IsPathRooted(relativePath) || relativePath.Split('/', '\\').Contains(".."))
        {
            throw new ArgumentException($"Source path '{relativePath}' must stay inside the source folder.", nameof(relativePath));
        }

        return Path.Combine(directory, relativePath.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <exception cref="ContentBuildException">The file is missing or cannot be read.</exception>
    public string ReadText(string relativePath)
    {
        string text = Encoding.UTF8.GetString(ReadBytes(relativePath));
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        return text.Replace("\r\n", "\n", StringComparison.Ordinal);
    }

    /// <exception cref="ContentBuildException">The file is missing or cannot be read.</exception>
    public byte[] ReadBytes(string relativePath)
    {
        string path = PathOf(relativePath);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentBuildException($"source file '{relativePath}' does not exist (in {directory})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException($"source file '{relativePath}' cannot be read: {ex.Message}");
        }
    }

    /// <summary>The files of a source sub-folder matching a pattern, as relative paths in ordinal order (none when the folder is missing).</summary>
    public IReadOnlyList<string> Files(string folder, string pattern = "*")
    {
        string full = PathOf(folder);
        if (!Directory.Exists(full))
        {
            return [];
        }

        var list = new List<string>();
        foreach (var path in Directory.EnumerateFiles(full, pattern, SearchOption.TopDirectoryOnly))
        {
            list.Add(folder.TrimEnd('/') + "/" + Path.GetFileName(path));
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Every file of the source folder, as relative paths in ordinal order.</summary>
    public IReadOnlyList<string> AllFiles()
    {
        if (!Directory.Exists(directory))
        {
            return [];
        }

        var list = new List<string>();
        foreach (var path in Directory.EnumerateFiles(directory, "*", SearchOption.AllDirectories))
        {
            list.Add(Path.GetRelativePath(directory, path).Replace(Path.DirectorySeparatorChar, '/'));
        }

        list.Sort(StringComparer.Ordinal);
        return list;
    }
}

/// <summary>A build that cannot be made: bad sources, a bad bundle list or a content version that is taken.</summary>
public sealed class ContentBuildException : Exception
{
    public ContentBuildException()
    {
    }

    public ContentBuildException(string message)
        : base(message)
    {
        problems = [message];
    }

    public ContentBuildException(string message, Exception? innerException)
        : base(message, innerException)
    {
        problems = [message];
    }

    /// <summary>Several problems found at once; the message lists them all.</summary>
    public ContentBuildException(IReadOnlyList<string> problems)
        : base(problems.Count == 1 ? problems[0] : "the content has " + problems.Count + " problems:\n  " + string.Join("\n  ", problems))
    {
        this.problems = problems;
    }

    public IReadOnlyList<string> problems { get; } = [];
}
