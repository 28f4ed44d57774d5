using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Benchmarks;

/// <summary>
/// A canvas with a panel stack whose factory reads two panel templates from built-in bundles in a
/// temporary folder through the real loader: "Sheet" (no canvas group, so the default fade leaves it
/// alone) and "Fading" (faded in and out over 0.618 s). Both are loaded once, so that later creations
/// come from the factory's cache.
/// </summary>
internal sealed class PanelRig : IDisposable
{
    public const float Dt = 1f / 60f;
    public const string Sheet = "Sheet";
    public const string Fading = "Fading";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "zarvell-bench-panels-" + Guid.NewGuid().ToString("N"));

    public PanelRig()
    {
        ContentTypes.Register();
        world = new World();
        world.inputSource = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
        string folder = Path.Combine(_root, BuiltinContent.BundlesFolderName, BuiltinContent.PlatformFolder);
        world.Invoke(() =>
        {
            WriteContent(folder);
            var loader = new RealAssetBundleLoader(folder, new RuntimeSettings { version = 1, autoUpdateManifest = false }, new BundleLoaderServices { transport = new FileContentTransport() });
            factory = new AddressablePanelFactory { loader = loader };
            var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
            canvasObject.AddComponent<Canvas>();
            canvasObject.AddComponent<CanvasGroup>();
            stack = canvasObject.AddComponent<UIStack>();
            stack.panelFactory = factory;
            stack.defaultAnimation = new PanelDefaultAnimation();
        });
        foreach (var name in new[] { Sheet, Fading })
        {
            var task = world.Invoke(() => factory.CreatePanelAsync(name));
            StepUntil(() => task.IsCompleted);
            var panel = task.GetAwaiter().GetResult();
            world.Invoke(() => factory.RecyclePanel(panel));
        }

        // A panel that stays at the bottom, so that each push has a panel to cover.
        var home = world.Invoke(() => stack.DoTransition(Sheet, Transition.Operation.Push, false));
        StepUntil(() => home.IsCompleted);
        Step(2);
    }

    public World world { get; }

    public UIStack stack { get; private set; } = null!;

    public AddressablePanelFactory factory { get; private set; } = null!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Step(Dt);
        }
    }

    /// <summary>Pushes a cached panel and pops it again; returns the frames the push and the pop took.</summary>
    public (int push, int pop) PushPop(string name)
    {
        var push = world.Invoke(() => stack.DoTransition(name, Transition.Operation.Push, false));
        int pushFrames = FramesUntil(push);
        var pop = world.Invoke(() => stack.Pop());
        int popFrames = FramesUntil(pop);
        return (pushFrames, popFrames);
    }

    public void Dispose()
    {
        world.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private int FramesUntil(Task task)
    {
        int frames = 0;
        while (!task.IsCompleted)
        {
            world.Step(Dt);
            frames++;
        }

        task.GetAwaiter().GetResult();
        return frames;
    }

    private void StepUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("The panel content did not load.");
            }

            world.Step(Dt);
            Thread.Sleep(1);
        }
    }

    private void WriteContent(string folder)
    {
        Directory.CreateDirectory(folder);
        var holder = new SceneObject("(templates)", world);
        holder.SetActive(false);
        var bundles = new List<ManifestBundle>();
        foreach (var name in new[] { Sheet, Fading })
        {
            var obj = SceneObject.Create<RectTransform>(name, world);
            obj.transform.SetParent(holder.transform, false);
            var rt = (RectTransform)obj.transform;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            if (name == Fading)
            {
                obj.AddComponent<CanvasGroup>();
            }

            obj.AddComponent<Image>().color = new Color(0.2f, 0.3f, 0.4f, 1f);
            obj.AddComponent<UIPanel>();
            string bundle = name.ToLowerInvariant();
            var writer = new AssetBundleWriter(bundle);
            writer.AddTemplate(name, obj);
            byte[] bytes = writer.ToArray();
            File.WriteAllBytes(Path.Combine(folder, bundle), bytes);
            bundles.Add(new ManifestBundle(bundle, Hash128.Compute(bytes), []));
        }

        EngineObject.DestroyImmediate(holder);
        var manifest = new AssetBundleWriter(BuiltinContent.PlatformFolder.ToLowerInvariant());
        manifest.AddManifest(new AssetBundleManifest(bundles));
        File.WriteAllBytes(Path.Combine(folder, BuiltinContent.PlatformFolder), manifest.ToArray());
    }
}

/// <summary>
/// Push and pop of a cached panel on the stack: without an animation (it must take no frame, the push
/// and the pop each end within the call) and with the default fade (about 38 frames each way). Each
/// operation ends with one frame, in which the popped panel is destroyed.
/// </summary>
[MemoryDiagnoser]
public class PanelBenchmark
{
    private PanelRig _rig = null!;

    [GlobalSetup]
    public void Setup() => _rig = new PanelRig();

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark(Baseline = true)]
    public int PushPopCachedPanel()
    {
        var (push, pop) = _rig.PushPop(PanelRig.Sheet);
        _rig.Step();
        return push + pop;
    }

    [Benchmark]
    public int PushPopCachedPanelWithFade()
    {
        var (push, pop) = _rig.PushPop(PanelRig.Fading);
        _rig.Step();
        return push + pop;
    }

    /// <summary>Frames and bytes of each kind of push and pop, as text for the report.</summary>
    internal static IEnumerable<string> Report()
    {
        using var rig = new PanelRig();
        foreach (var name in new[] { PanelRig.Sheet, PanelRig.Fading })
        {
            for (int warm = 0; warm < 3; warm++)
            {
                rig.PushPop(name);
                rig.Step();
            }

            const int runs = 20;
            int pushFrames = 0;
            int popFrames = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < runs; i++)
            {
                var (push, pop) = rig.PushPop(name);
                pushFrames = push;
                popFrames = pop;
                rig.Step();
            }

            long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / runs;
            string kind = name == PanelRig.Sheet ? "cached panel, no animation" : "cached panel, default fade";
            yield return string.Create(CultureInfo.InvariantCulture, $"push and pop, {kind}: push {pushFrames} frames, pop {popFrames} frames, {bytes:N0} bytes per push and pop (with the frame that destroys the panel)");
        }
    }
}
