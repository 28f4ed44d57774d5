using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Sdk.Share;

namespace Zarvell.Sdk.Tests.Share;

public sealed class ShareSheetTests : IDisposable
{
    private static readonly byte[] _png = [0x89, 0x50, 0x4E, 0x47, 1, 2, 3];

    private readonly string _root = Directory.CreateTempSubdirectory("zarvell-share-tests-").FullName;
    private readonly ILoggerFactory _loggerFactory;
    private readonly MemoryLoggerProvider _log;

    public ShareSheetTests()
    {
        _loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
        _log = log;
    }

    private string cache => Path.Combine(_root, "cache");

    private ShareSheet Sheet(ShareSettings? settings = null) =>
        new(settings ?? new ShareSettings { cacheFolder = cache }, _loggerFactory.CreateLogger("Share"));

    public void Dispose()
    {
        _loggerFactory.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void The_image_is_written_whole_over_an_earlier_one_and_no_temporary_file_stays()
    {
        var sheet = Sheet();
        Assert.Equal(Path.Combine(cache, ShareSheet.ImageFileName), sheet.WriteImage([9, 9, 9, 9, 9, 9, 9, 9, 9]));

        string? path = sheet.WriteImage(_png);

        Assert.Equal(_png, File.ReadAllBytes(path!));
        Assert.Equal([ShareSheet.ImageFileName], Directory.GetFiles(cache).Select(Path.GetFileName));
    }

    [Fact]
    public void A_link_planted_at_the_image_name_is_replaced_and_what_it_points_at_is_left_alone()
    {
        Directory.CreateDirectory(cache);
        string victim = Path.Combine(_root, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string link = Path.Combine(cache, ShareSheet.ImageFileName);
        File.CreateSymbolicLink(link, victim);

        string? path = Sheet().WriteImage(_png);

        Assert.Equal(link, path);
        Assert.Null(new FileInfo(link).LinkTarget);
        Assert.Equal(_png, File.ReadAllBytes(link));
        Assert.Equal("keep me", File.ReadAllText(victim));
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_not_written_through()
    {
        string elsewhere = Path.Combine(_root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateSymbolicLink(cache, elsewhere);

        Assert.Null(Sheet().WriteImage(_png));

        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
        Assert.Contains(_log.entries, e => e.level == LogLevel.Warning && e.message.Contains("link", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_write_answers_no_image_and_is_logged()
    {
        Assert.Null(Sheet(new ShareSettings { cacheFolder = cache, failImageWrite = true }).WriteImage(_png));

        Assert.False(File.Exists(Path.Combine(cache, ShareSheet.ImageFileName)));
        Assert.Contains(_log.entries, e => e.level == LogLevel.Warning && e.message.Contains("No space left", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)] // the clipboard refuses: the share reports it
    public void A_share_puts_its_text_on_the_world_s_clipboard(bool failClipboard, bool shared)
    {
        using var world = new World(new WorldOptions { loggerFactory = _loggerFactory });
        var sheet = Sheet(new ShareSettings { cacheFolder = cache, failClipboard = failClipboard });
        var request = new ShareRequest("Zarvell", "Zarvell", "come and play", null);

        bool done = world.Invoke(() => sheet.Share(request));

        Assert.Equal(shared, done);
        Assert.Equal(shared ? ["come and play"] : [], ((RecordingClipboard)Clipboard.Of(world)).texts);
        Assert.Equal([request], sheet.shared);
    }
}
