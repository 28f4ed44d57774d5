using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Zarvell.Desktop;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Screens;

namespace Zarvell.Benchmarks;

/// <summary>
/// The home screen's song list scrolled from end to end and back, headless, on the game's built-in
/// content: the game starts as the app starts it (main scene, start-up, home screen), then every frame
/// moves the list's content by a fixed step and runs the frame loop. After two sweeps to warm up (rows
/// made, covers loaded), it counts the bytes the frame loop allocates on its own thread per frame and
/// names each frame that allocated. Exits 1 when a frame allocated.
/// </summary>
internal static class HomeScrollHarness
{
    public const string Usage = "usage: home-scroll [--frames N] [--content DIR]";

    private const float Dt = 1f / 60f;
    private const float Speed = 23f;
    private static readonly TimeSpan _limit = TimeSpan.FromSeconds(300);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int frames = 1200;
        string? contentFolder = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out frames) && frames > 0:
                    i++;
                    break;
                case "--content" when i + 1 < args.Length:
                    contentFolder = args[++i];
                    break;
                default:
                    error.WriteLine(Usage);
                    return 1;
            }
        }

        string data = Directory.CreateTempSubdirectory("zarvell-home-scroll-").FullName;
        try
        {
            string builtin = contentFolder ?? DesktopContent.InstalledBuiltin;
            using var content = DesktopContent.Open(new DesktopOptions { dataDirectory = data, contentDirectory = builtin }, NullLoggerFactory.Instance);
            using var world = content.CreateWorld(NullLoggerFactory.Instance, new VirtualAudioBackend());
            world.inputSource = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
            var host = new HeadlessHost(world, new FixedClock(Dt));
            var context = host.Run(() => GameScene.LoadAsync(), _limit);
            if (!host.StepUntil(() => world.Invoke(() => context.uiStack is { isPushing: false, topPanel: MainPanel }), _limit))
            {
                error.WriteLine("home-scroll: the home screen did not come up");
                return 1;
            }

            var list = world.Invoke(() => ((MainPanel)context.uiStack!.topPanel!).songListView?.scrollRect);
            if (list?.content is not { } listContent || list.viewport is not { } viewport)
            {
                error.WriteLine("home-scroll: the home screen has no song list");
                return 1;
            }

            float step = Speed;
            void Frame()
            {
                float end = Math.Max(listContent.rect.height - viewport.rect.height, 0f);
                float y = listContent.anchoredPosition.Y + step;
                if (y < 0f || y > end)
                {
                    step = -step;
                    y = Math.Clamp(listContent.anchoredPosition.Y + step, 0f, end);
                }

                listContent.anchoredPosition = new Vector2(listContent.anchoredPosition.X, y);
                world.Step(Dt);
            }

            float height = world.Invoke(() => listContent.rect.height - viewport.rect.height);
            int sweep = Math.Max((int)(height / Speed) + 2, 1);
            for (int i = 0; i < 4 * sweep; i++)
            {
                Frame();
            }

            // Each frame that allocated is named with its time on the frame clock, so one-off work shows apart from the scrolling.
            long bytes = 0;
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                long frame = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame != 0)
                {
                    bytes += frame;
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"home-scroll: frame {i} at {Time.time:0.00} s allocated {frame} bytes"));
                }
            }

            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"home-scroll: {frames} frames over a list {height:0} units past its viewport ({sweep} frames a sweep): {bytes} bytes, {(double)bytes / frames:0.##} bytes a frame"));
            return bytes == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
