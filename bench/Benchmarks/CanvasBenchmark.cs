using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zarvell.Engine;
using Zarvell.Engine.UI;

namespace Zarvell.Benchmarks;

/// <summary>
/// Frames of a 200-element canvas: a scrolling list of 40 rows under a vertical layout group and a content
/// size fitter, each row a button with a horizontal layout of an icon, a rich-text label and a toggle.
/// A frame polls the pointer (hovering over the list, so the hit test runs), checks and runs layout, and
/// builds the draw list. <see cref="SteadyFrame"/> changes nothing; <see cref="FrameWithLayoutPass"/>
/// switches one row on or off each frame, so the whole list lays out again.
/// </summary>
[MemoryDiagnoser]
public class CanvasBenchmark
{
    private World _world = null!;
    private SceneObject _flicker = null!;

    [Params(40)]
    public int rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var pointer = new ScriptedPointer { screenWidth = 540, screenHeight = 960 };
        _world.inputSource = pointer;
        var canvasObject = SceneObject.Create<RectTransform>("Canvas", _world);
        canvasObject.AddComponent<Canvas>();
        var root = (RectTransform)canvasObject.transform;
        var sprite = Sprite.Create(new Texture2D(16, 16), "icon");

        var view = Rect("view", root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(500, 900));
        view.sceneObject.AddComponent<Image>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero);
        var list = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 4;
        list.childForceExpandHeight = false;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        for (int i = 0; i < rows; i++)
        {
            var row = Rect($"row{i}", content, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero);
            row.sceneObject.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.3f, 1f);
            row.sceneObject.AddComponent<Button>();
            var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
            h.padding = new Padding(8, 8, 4, 4);
            h.spacing = 8;
            h.childForceExpandWidth = false;
            Rect("icon", row, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero).sceneObject.AddComponent<Image>().sprite = sprite;
            var label = Rect("label", row, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero);
            var text = label.sceneObject.AddComponent<Text>();
            text.text = $"<b>Song {i}</b> by <color=#ffcc00>Artist {i}</color>";
            text.fontSize = 20;
            label.sceneObject.AddComponent<LayoutElement>().flexibleWidth = 1;
            var toggleRect = Rect("toggle", row, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero);
            toggleRect.sceneObject.AddComponent<Image>();
            var toggle = toggleRect.sceneObject.AddComponent<Toggle>();
            toggle.graphic = Rect("mark", toggleRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(10, 10)).sceneObject.AddComponent<Image>();
        }

        _flicker = content.transform.GetChild(rows - 1).sceneObject;
        pointer.MoveTo(250, 500);
        for (int i = 0; i < 30; i++)
        {
            _world.Step(1f / 60f);
        }
    }

    private static RectTransform Rect(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size)
    {
        var rt = (RectTransform)SceneObject.Create<RectTransform>(name).transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        return rt;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => _world.Step(1f / 60f);

    [Benchmark]
    public void FrameWithLayoutPass()
    {
        _flicker.SetActive(!_flicker.activeSelf);
        _world.Step(1f / 60f);
    }
}
