using System.Numerics;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Sdk.Ads;
using Zarvell.Services;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The ad test scene in a headless world over the window's 540 x 960 screen, its ad service read from
/// the built content, driven with a scripted pointer through the real hit-tester: the buttons, the
/// full-screen ad and its close button are clicked as a player clicks them.
/// </summary>
public sealed class AdTestSceneTests : IDisposable
{
    private readonly World _world;
    private readonly ScriptedPointer _pointer;
    private readonly HeadlessHost _host;
    private readonly Test _test;

    public AdTestSceneTests()
    {
        var loader = BuiltPanelContent.Loader();
        _world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 1 });
        _pointer = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
        _world.inputSource = _pointer;
        // Short ads, so that a loop goes round in a few seconds of game time.
        AdMediationSdk.Use(_world, new AdMediationSettings { rewardedCountdownSeconds = 3f, interstitialCountdownSeconds = 1f });
        _host = new HeadlessHost(_world, new FixedClock(1f / 60f));
        var made = _world.Invoke(() => AdTestScene.CreateAsync(_world, loader));
        Until(() => made.IsCompleted);
        _test = made.GetAwaiter().GetResult();
    }

    private AdMediationSdk sdk => _world.Invoke(() => AdMediationSdk.instance!);

    private Text log => _test.mainMsg!;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_rewarded_button_runs_ads_through_the_overlay_checks_the_music_after_each_close_and_stops_on_a_second_click()
    {
        Click(_test.startRewardVideoBtn!);
        Assert.Equal(Test.StopRewardVideo, Label(_test.startRewardVideoBtn!));
        Until(() => sdk.overlay is { rewardReached: true });
        Assert.Equal(AdKind.Rewarded, sdk.overlay!.kind);

        Click(sdk.overlay.closeButton);
        Until(() => log.text.Contains("AudioSource time: ", StringComparison.Ordinal));
        Assert.Contains("Reward video ad complete!", log.text, StringComparison.Ordinal);
        Assert.DoesNotContain("AudioSource time: 0\n", log.text + "\n", StringComparison.Ordinal);
        Until(() => sdk.adsShown == 2); // the music advanced: round again

        Click(sdk.overlay!.closeButton); // closed early this time
        Click(_test.startRewardVideoBtn!);
        _host.Step(400);

        Assert.Equal(Test.StartRewardVideo, Label(_test.startRewardVideoBtn!));
        Assert.Equal(2, sdk.adsShown);
        Assert.Equal(string.Empty, log.text);
    }

    private static string Label(Button button) => button.GetComponentInChildren<Text>()!.text;

    private void Click(Component c)
    {
        var at = ((RectTransform)c.transform).GetWorldBounds().center;
        _pointer.Press(at.X, at.Y);
        _host.Step();
        _pointer.Release();
        _host.Step();
    }

    // Steps frames (file reads on other threads finish meanwhile) until the condition holds, for at most a minute.
    private void Until(Func<bool> condition)
    {
        if (!_host.StepUntil(condition, TimeSpan.FromSeconds(60)))
        {
            throw new TimeoutException($"The condition did not hold within a minute; log: {_test?.mainMsg?.text}");
        }
    }
}
