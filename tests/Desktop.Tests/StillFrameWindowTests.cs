using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Engine;
using Zarvell.Engine.Raylib;
using Zarvell.Engine.UI;

namespace Zarvell.Desktop.Tests;

/// <summary>A screen of canvas UI at rest is not drawn again; any change to it is.</summary>
/// <remarks>Raylib has one window per process: this test shares its collection with the other tests that open one here.</remarks>
[Collection("Test collection for Zarvell.Desktop.Tests.WindowHostTests")]
public sealed class StillFrameWindowTests
{
    private const string NoDisplay = "No display (DISPLAY / WAYLAND_DISPLAY unset): run the tests under xvfb-run -a.";
    private const int ChangeAt = 12;
    private const int Frames = 24;

    [SkippableFact]
    public void A_still_screen_is_left_undrawn_until_it_changes_and_the_change_is_drawn_at_once()
    {
        Skip.IfNot(AppProcess.HasDisplay, NoDisplay);
        string shot = Path.Combine(Path.GetTempPath(), $"zarvell-still-{Guid.NewGuid():N}.png");
        using var loggerFactory = MemoryLoggerProvider.CreateFactory(out _);
        using var world = new World(new WorldOptions { loggerFactory = loggerFactory });
        using var host = new RaylibHost(world, new RaylibHostOptions { openAudio = false, msaa = false, fixedDelta = 1f / 60f, frames = Frames, screenshotPath = shot }, loggerFactory.CreateLogger("Window"));
        host.Open();
        host.renderer.stillRefreshSeconds = 1e6;
        var watch = world.Invoke(() =>
        {
            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            canvasObject.AddComponent<Canvas>();
            var fill = SceneObject.Create<RectTransform>("Fill", world);
            var rect = (RectTransform)fill.transform;
            rect.SetParent(canvasObject.transform, false);
            (rect.anchorMin, rect.anchorMax, rect.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
            var image = fill.AddComponent<Image>();
            image.color = new Color(1f, 0f, 0f, 1f);
            var watcher = new SceneObject("Watch", world).AddComponent<SkipWatch>();
            (watcher.renderer, watcher.image) = (host.renderer, image);
            return watcher;
        });

        try
        {
            host.Run();
            var picture = Screenshot.Load(shot);
            var middle = picture[picture.width / 2, picture.height / 2];

            // Frame n's Update sees whether frame n - 1 was drawn. The red screen settles within a few
            // frames (a late resize event from the window system draws one more) and is then left
            // undrawn; the blue one is drawn at once, then left undrawn again.
            var skipped = watch.skipped;
            string seen = string.Join(",", skipped);
            Assert.True(skipped.AsSpan(4, ChangeAt - 4).Contains(true), seen);
            Assert.False(skipped[ChangeAt + 1], seen);
            Assert.True(skipped.AsSpan(ChangeAt + 2, Frames - ChangeAt - 2).Contains(true), seen);
            Assert.True(middle.B > 200 && middle.R < 50, $"the last frame shows {middle}, not the blue fill");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    private sealed class SkipWatch : Behaviour
    {
        private int _frame;

        public RaylibRenderer? renderer { get; set; }

        public Image? image { get; set; }

        public bool[] skipped { get; } = new bool[Frames + 1];

        protected override void Update()
        {
            skipped[_frame] = renderer!.lastFrameSkipped;
            if (_frame == ChangeAt)
            {
                image!.color = new Color(0f, 0f, 1f, 1f);
            }

            _frame++;
        }
    }
}
