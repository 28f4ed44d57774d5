using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.UI.Panels;

namespace Zarvell.Benchmarks;

/// <summary>
/// A recycling list of 1,000 rows (72 units high, 4 apart, in a viewport of 728) scrolled by 37 units a
/// frame, back and forth between its ends; each row view is an image with a label that the adapter
/// sets from texts made once. A frame runs the whole loop: the list's late step rebinds the rows that
/// came into sight, layout and the draw list follow.
/// </summary>
internal sealed class RecyclerRig : IDisposable
{
    public const int Rows = 1000;
    private const float Speed = 37f;

    private float _step = Speed;

    public RecyclerRig()
    {
        world = new World();
        world.inputSource = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
        adapter = new LabelAdapter(Rows);
        world.Invoke(Build);
        world.Step(1f / 60f);
    }

    public World world { get; }

    public LabelAdapter adapter { get; }

    public RecyclerScrollRect list { get; private set; } = null!;

    /// <summary>Moves the content by one step (turning at the ends) and runs a frame.</summary>
    public void Frame()
    {
        var content = list.content!;
        float end = content.rect.height - 728f;
        float d = content.anchoredPosition.Y + _step;
        if (d < 0f || d > end)
        {
            _step = -_step;
            d = content.anchoredPosition.Y + _step;
        }

        content.anchoredPosition = new Vector2(0f, d);
        world.Step(1f / 60f);
    }

    public void Dispose() => world.Dispose();

    private void Build()
    {
        var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
        canvasObject.AddComponent<Canvas>();
        var view = Rect("List", (RectTransform)canvasObject.transform);
        view.anchorMin = view.anchorMax = new Vector2(0.5f, 0.5f);
        view.sizeDelta = new Vector2(500f, 728f);
        view.sceneObject.SetActive(false);
        view.sceneObject.AddComponent<Image>().color = Color.black;
        list = view.sceneObject.AddComponent<RecyclerScrollRect>();
        list.horizontal = false;
        var viewport = Rect("Viewport", view);
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.sizeDelta = Vector2.Zero;
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = Rect("Content", viewport);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = Vector2.Zero;
        var row = Rect("Row", viewport);
        row.anchorMin = new Vector2(0f, 1f);
        row.anchorMax = new Vector2(1f, 1f);
        row.sizeDelta = new Vector2(0f, 72f);
        row.sceneObject.AddComponent<Image>();
        var label = Rect("Label", row);
        label.anchorMin = Vector2.Zero;
        label.anchorMax = Vector2.One;
        label.sizeDelta = Vector2.Zero;
        label.sceneObject.AddComponent<Text>().fontSize = 20;
        row.sceneObject.SetActive(false);
        list.content = content;
        list.viewport = viewport;
        list.itemTemplate = row;
        list.spacing = 4f;
        list.adapter = adapter;
        view.sceneObject.SetActive(true);
    }

    private static RectTransform Rect(string name, RectTransform parent)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).transform;
        rt.SetParent(parent, false);
        return rt;
    }
}

/// <summary>Binds a row's colour and its label, from texts made once.</summary>
internal sealed class LabelAdapter : RecyclerScrollRect.IAdapter
{
    private readonly string[] _labels;

    public LabelAdapter(int count)
    {
        _labels = new string[count];
        for (int i = 0; i < count; i++)
        {
            _labels[i] = string.Create(CultureInfo.InvariantCulture, $"Row {i + 1}");
        }
    }

    public int ItemCount => _labels.Length;

    public int binds { get; private set; }

    public void OnBindView(int index, RectTransform view)
    {
        binds++;
        view.sceneObject.GetComponent<Image>()!.color = index % 2 == 0 ? Color.white : Color.gray;
        view.GetChild(0).sceneObject.GetComponent<Text>()!.text = _labels[index];
    }
}

/// <summary>One frame of scrolling the 1,000-row list (the goal: no bytes allocated).</summary>
[MemoryDiagnoser]
public class RecyclerBenchmark
{
    private RecyclerRig _rig = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new RecyclerRig();
        for (int i = 0; i < 120; i++)
        {
            _rig.Frame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public void ScrollFrame() => _rig.Frame();

    /// <summary>Bytes and bindings per frame over 600 frames of scrolling, as text for the report.</summary>
    internal static IEnumerable<string> Report()
    {
        using var rig = new RecyclerRig();
        for (int i = 0; i < 120; i++)
        {
            rig.Frame();
        }

        const int frames = 600;
        int binds = rig.adapter.binds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            rig.Frame();
        }

        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        double perFrame = (rig.adapter.binds - binds) / (double)frames;
        yield return string.Create(CultureInfo.InvariantCulture, $"scrolling the {RecyclerRig.Rows}-row list for {frames} frames: {bytes:0.##} bytes per frame, {perFrame:0.###} rows bound per frame, {rig.list.capacity} row views");
    }
}
