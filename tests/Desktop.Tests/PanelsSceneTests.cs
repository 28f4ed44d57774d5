using System.Diagnostics;
using System.Numerics;
using Zarvell.Content;
using Zarvell.Desktop.Scenes;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Desktop.Tests;

/// <summary>
/// The test run's built-in content (<see cref="SharedContent"/>), and loaders over its bundles as the
/// desktop app makes them (the built settings, file reads, no CDN).
/// </summary>
internal static class BuiltPanelContent
{
    private static readonly Lazy<(BuiltinContent builtin, RuntimeSettings settings)> _built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A new loader over the built content; the first call builds it.</summary>
    public static RealAssetBundleLoader Loader()
    {
        var (builtin, settings) = _built.Value;
        return new RealAssetBundleLoader(builtin.bundlesPath, settings, new BundleLoaderServices
        {
            builtin = builtin,
            transport = new FileContentTransport(),
            preferences = new MemoryPreferenceStore(),
        });
    }

    private static (BuiltinContent, RuntimeSettings) Build()
    {
        var builtin = DesktopContent.OpenBuiltin(SharedContent.Builtin().GetAwaiter().GetResult(), cdnUrl: null);
        return (builtin, builtin.resources.Load<Config>(Config.FILE_NAME)!.runtimeSettings);
    }
}

/// <summary>
/// The panels scene in a headless world over the window's 540 x 960 screen: its panels read from the
/// built content by the real loader and factory, and driven with a scripted pointer through the real
/// hit-tester.
/// </summary>
internal sealed class HeadlessPanels : IDisposable
{
    public const int Width = 540;
    public const int Height = 960;

    public HeadlessPanels()
    {
        // The content first: a build makes worlds of its own on this thread.
        var loader = BuiltPanelContent.Loader();
        world = new World(new WorldOptions { audio = new VirtualAudioBackend(), randomSeed = 1 });
        pointer = new ScriptedPointer { screenWidth = Width, screenHeight = Height };
        world.inputSource = pointer;
        host = new HeadlessHost(world, new FixedClock(1f / 60f));
        demo = PanelsScene.Create(world, loader);
        Until(() => demo.ready && Idle);
        Assert.Null(demo.failure);
    }

    public World world { get; }

    public ScriptedPointer pointer { get; }

    public HeadlessHost host { get; }

    public PanelsDemo demo { get; }

    public UIStack stack => demo.stack;

    public string[] Stacked => Enumerable.Range(0, stack.count).Select(i => stack[i].name).ToArray();

    public string[] Children => Enumerable.Range(0, stack.transform.childCount).Select(i => stack.transform.GetChild(i).name).ToArray();

    /// <summary>No push or pop runs and no fade is left (input is back on).</summary>
    public bool Idle => !stack.isPushing && !stack.isPopping && stack.inputEnabled && !world.Invoke(() => Tweens.IsTweening(stack.topPanel?.transform ?? stack.transform));

    /// <summary>Steps frames (letting file reads on other threads finish) until the condition holds, for at most ten seconds.</summary>
    public void Until(Func<bool> condition)
    {
        if (!host.StepUntil(condition, TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException($"The condition did not hold within ten seconds; stack: {string.Join(", ", Stacked)}.");
        }
    }

    public void Step(int frames = 1) => host.Step(frames);

    public static Vector2 Centre(Component c) => ((RectTransform)c.transform).GetWorldBounds().center;

    public void Click(Vector2 at)
    {
        pointer.Press(at.X, at.Y);
        Step();
        pointer.Release();
        Step();
    }

    /// <summary>Clicks the top panel's button of that label, then waits until the stack is idle again.</summary>
    public void Press(string label)
    {
        var button = demo.FindButton(label) ?? throw new InvalidOperationException($"The top panel ({stack.topPanel?.name}) has no button '{label}'.");
        Click(Centre(button));
        Until(() => Idle);
    }

    public void Dispose() => world.Dispose();
}

public sealed class PanelsSceneTests : IDisposable
{
    private readonly HeadlessPanels _p = new();

    public void Dispose() => _p.Dispose();

    [Fact]
    public void The_scene_starts_on_the_home_screen_loaded_from_its_bundle_with_the_list_preloaded()
    {
        Assert.Equal([PanelsScene.Home], _p.Stacked);
        Assert.Equal("Stack: Home", _p.demo.status.text);
        Assert.True(_p.demo.factory.IsCached(PanelsScene.List));
        Assert.Equal(1f, _p.stack.topPanel!.GetComponent<CanvasGroup>()!.alpha, 3);

        // The icons come late from the atlas bundle.
        Assert.True(UiSystem.For(_p.world).atlases.IsBound(PanelsScene.AtlasTag));
    }

    [Fact]
    public void Details_is_pushed_over_home_or_hiding_it_and_back_pops_it()
    {
        var home = _p.stack.topPanel!;

        _p.Press(PanelsScene.PushDetails);
        Assert.Equal([PanelsScene.Home, PanelsScene.Details], _p.Stacked);
        Assert.True(home.sceneObject.activeSelf);
        _p.Press(PanelsScene.Back);
        Assert.Equal([PanelsScene.Home], _p.Stacked);

        _p.Press(PanelsScene.PushHidingHome);
        Assert.False(home.sceneObject.activeSelf);
        _p.Press(PanelsScene.PushAnother);
        Assert.Equal([PanelsScene.Home, PanelsScene.Details, PanelsScene.Details], _p.Stacked);
        _p.Press(PanelsScene.Back);
        _p.Press(PanelsScene.Back);
        Assert.True(home.sceneObject.activeSelf);
        Assert.Equal("Stack: Home", _p.demo.status.text);
    }

    [Fact]
    public void Details_replaced_with_the_list_leaves_home_below_the_list()
    {
        _p.Press(PanelsScene.PushDetails);

        _p.Press(PanelsScene.ReplaceWithList);

        Assert.Equal([PanelsScene.Home, PanelsScene.List], _p.Stacked);
        Assert.Contains("pop Details", _p.demo.journal);
        _p.Press(PanelsScene.Back);
        Assert.Equal([PanelsScene.Home], _p.Stacked);
    }

    [Fact]
    public void A_dialog_opens_over_the_mask_a_second_takes_the_mask_over_and_taps_on_the_mask_close_them_one_by_one()
    {
        _p.Press(PanelsScene.OpenDialog);
        Assert.Equal([PanelsScene.Home, DialogPanel.MaskName, PanelsScene.Dialog], _p.Children);

        _p.Press(PanelsScene.AnotherDialog);
        Assert.Equal([PanelsScene.Home, PanelsScene.Dialog, DialogPanel.MaskName, PanelsScene.Confirm], _p.Children);

        // A tap on the mask, far from both dialogs: only the top one closes.
        _p.Click(new Vector2(30, 900));
        _p.Until(() => _p.Idle && _p.Children.Length == 3);
        Assert.Equal([PanelsScene.Home, PanelsScene.Dialog], _p.Stacked);
        Assert.Equal([PanelsScene.Home, DialogPanel.MaskName, PanelsScene.Dialog], _p.Children);

        _p.Press(PanelsScene.Close);
        _p.Until(() => _p.Children.Length == 1);
        Assert.Equal([PanelsScene.Home], _p.Children);
    }

    [Fact]
    public void The_list_scrolls_through_its_1000_rows_with_a_dozen_views_showing_the_rows_in_sight()
    {
        _p.Press(PanelsScene.OpenList);
        _p.Until(() => _p.Idle && _p.stack.topPanel?.GetComponentInChildren<RecyclerScrollRect>() is not null);
        var list = _p.stack.topPanel!.GetComponentInChildren<RecyclerScrollRect>()!;
        Assert.Equal(11, list.capacity);

        // Drag up hard and let go: the list glides on through the rows.
        var from = HeadlessPanels.Centre(list) + new Vector2(0, -250);
        _p.pointer.Press(from.X, from.Y);
        _p.Step();
        for (int i = 1; i <= 6; i++)
        {
            _p.pointer.MoveTo(from.X, from.Y + (i * 80));
            _p.Step();
        }

        _p.pointer.Release();
        _p.Step(30);

        var views = new List<(int index, RectTransform view)>();
        list.GetViews(views);
        Assert.True(views[0].index > 5, $"the first view shows row {views[0].index + 1}");
        Assert.Equal(11, views.Count);
        foreach (var (index, view) in views)
        {
            Assert.Equal(_p.demo.rows.LabelOf(index), view.Find("Label")!.sceneObject.GetComponent<Text>()!.text);
        }

        // The wheel scrolls too, and the rows in sight follow.
        _p.pointer.MoveTo(HeadlessPanels.Centre(list).X, HeadlessPanels.Centre(list).Y);
        _p.pointer.Scroll(0, -20);
        _p.Step(2);
        views.Clear();
        list.GetViews(views);
        var viewport = list.viewport!.GetWorldBounds();
        Assert.Contains(views, v => v.view.GetWorldBounds().Overlaps(viewport));
        Assert.All(views.Zip(views.Skip(1)), pair => Assert.Equal(pair.First.index + 1, pair.Second.index));
    }
}
