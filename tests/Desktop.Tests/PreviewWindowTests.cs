using Microsoft.Extensions.Logging;
using Zarvell.Content;
using Zarvell.Core;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.Raylib;
using Zarvell.Engine.UI;
using Zarvell.Screens;
using Zarvell.Sdk.NativeAds;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The game in a real window of this process: the home screen opens the song preview from a row, and
/// the preview's native-ad slot shows the sponsored card; the last frame is read back as a PNG (kept in
/// the folder named by ZARVELL_PREVIEW_SHOTS when it is set).
/// </summary>
[Collection("Test collection for Zarvell.Desktop.Tests.WindowHostTests")]
public sealed class PreviewWindowTests
{
    public const string ShotsVariable = "ZARVELL_PREVIEW_SHOTS";

    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";

    [SkippableFact]
    public void The_preview_player_draws_its_disc_and_the_sponsored_card_over_its_slot()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        string? keep = Environment.GetEnvironmentVariable(ShotsVariable);
        string dir = string.IsNullOrEmpty(keep) ? Directory.CreateTempSubdirectory("zarvell-preview-window-").FullName : Path.GetFullPath(keep);
        Directory.CreateDirectory(dir);
        string shotPath = Path.Combine(dir, "preview.png");
        string data = Directory.CreateTempSubdirectory("zarvell-preview-data-").FullName;
        try
        {
            using var loggerFactory = MemoryLoggerProvider.CreateFactory(out var log);
            using var content = DesktopContent.Open(new DesktopOptions { dataDirectory = data, contentDirectory = SharedContent.Builtin().GetAwaiter().GetResult() }, loggerFactory);
            using var world = content.CreateWorld(loggerFactory, new VirtualAudioBackend());
            world.preferences.SetString(nameof(LocalModel), GameKit.GuideSeenDevice);
            using var host = new RaylibHost(world, new RaylibHostOptions { title = "zarvell-preview", openAudio = false, fixedDelta = 1f / 60f, frames = 20000, screenshotPath = shotPath }, loggerFactory.CreateLogger("Window"));
            host.Open();
            Rect? card = null;
            Rect? badge = null;
            Rect? button = null;
            var script = world.Invoke(async () =>
            {
                var context = await GameScene.LoadAsync();
                var stack = context.uiStack!;
                await Frames.WaitUntil(() => stack is { isPushing: false, topPanel: MainPanel });
                var row = ((MainPanel)stack.topPanel!).Row("EmberLine")!;
                row.previewBtn!.onClick.Invoke();
                await Frames.WaitUntil(() => stack is { isPushing: false, topPanel: AudioPlayerPanel });
                var panel = (AudioPlayerPanel)stack.topPanel!;
                var overlay = UiSystem.For(world).overlay;
                await Frames.WaitUntil(() => panel.isPlaying && NativeAdService.MadeIn(world).Count == 1 && overlay.Find(NativeAdService.MadeIn(world)[0].cardViewName) is not null);
                await Frames.Delay(1f);
                string name = NativeAdService.MadeIn(world)[0].cardViewName;
                (card, badge, button) = (overlay.Find(name)!.screenRect, overlay.Find(name + ".badge")!.screenRect, overlay.Find(name + ".button")!.screenRect);
                host.RequestStop();
            });
            host.Run();
            Assert.True(script.IsCompletedSuccessfully, $"the preview was not reached: {script.Exception?.GetBaseException().Message}; log: {string.Join(" | ", log.AtLeast(LogLevel.Warning).Select(e => e.message))}");
            Assert.Empty(log.AtLeast(LogLevel.Error));

            var shot = Screenshot.Load(shotPath);
            Assert.Equal((540, 960), (shot.width, shot.height));

            // Overlay rectangles count from the bottom-left; the picture's rows from the top.
            static (int x, int y) Inside(Rect r, float fx, float fy) => ((int)(r.x + (r.width * fx)), 960 - 1 - (int)(r.y + (r.height * fy)));
            var (bx, by) = Inside(badge!.Value, 0.08f, 0.5f);
            var amber = shot[bx, by];
            Assert.True(amber.R > 190 && amber.G is > 120 and < 175 && amber.B < 70, $"the badge at ({bx}, {by}) is {amber}");
            var (cx, cy) = Inside(button!.Value, 0.05f, 0.5f);
            var blue = shot[cx, cy];
            Assert.True(blue.B > 200 && blue.R < 80, $"the call to action at ({cx}, {cy}) is {blue}");
            var (ex, ey) = Inside(card!.Value, 0.02f, 0.35f);
            var face = shot[ex, ey];
            Assert.True(face.R < 50 && face.G < 50 && face.B < 70, $"the card at ({ex}, {ey}) is {face}");
        }
        finally
        {
            if (string.IsNullOrEmpty(keep) && Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }

            Directory.Delete(data, recursive: true);
        }
    }
}
