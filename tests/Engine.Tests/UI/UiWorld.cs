using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

/// <summary>
/// A headless world with one root canvas over a 540 x 960 screen (scale 1 unless changed), a scripted
/// pointer and helpers to build rect transforms and to press, drag and release. The pointer hits what the
/// last frame drew: step once after building before pressing.
/// </summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(float dt = 1f / 60f, int width = 540, int height = 960)
    {
        t = new TestWorld(dt);
        pointer = new ScriptedPointer { screenWidth = width, screenHeight = height };
        world.inputSource = pointer;
        ui = UiSystem.For(world);
        var canvasObject = SceneObject.Create<RectTransform>("Canvas", world);
        canvas = canvasObject.AddComponent<Canvas>();
        root = (RectTransform)canvasObject.transform;
        Step();
    }

    public TestWorld t { get; }

    public World world => t.world;

    public ScriptedPointer pointer { get; }

    public UiSystem ui { get; }

    public Canvas canvas { get; }

    public RectTransform root { get; }

    public void Step(int frames = 1) => t.Step(frames);

    /// <summary>A rect child with point anchors at the parent's centre unless given.</summary>
    public RectTransform Rect(string name, RectTransform? parent, Vector2 position, Vector2 size, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var obj = SceneObject.Create<RectTransform>(name, world);
        var rt = (RectTransform)obj.transform;
        rt.SetParent(parent ?? root, false);
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A rect stretched over its whole parent.</summary>
    public RectTransform Fill(string name, RectTransform? parent = null) =>
        Rect(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);

    /// <summary>An image child in screen coordinates (the canvas is the screen at scale 1): centre and size in pixels.</summary>
    public Image ImageAt(string name, float cx, float cy, float w, float h, RectTransform? parent = null)
    {
        var rt = Rect(name, parent, Vector2.Zero, new Vector2(w, h), Vector2.Zero, Vector2.Zero);
        rt.position = new Vector3(cx, cy, 0f);
        return rt.sceneObject.AddComponent<Image>();
    }

    public void Press(float x, float y)
    {
        pointer.Press(x, y);
        Step();
    }

    public void MoveTo(float x, float y)
    {
        pointer.MoveTo(x, y);
        Step();
    }

    public void Release()
    {
        pointer.Release();
        Step();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Presses, moves in <paramref name="steps"/> equal frames to the end point, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        Press(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MoveTo(p.X, p.Y);
        }

        Release();
    }

    public void Dispose() => t.Dispose();
}

/// <summary>Writes every pointer event it receives into a shared journal.</summary>
internal sealed class EventRecorder : UIComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> journal { get; set; } = new();

    public string label { get; set; } = "r";

    public void OnPointerDown(PointerEventData eventData) => journal.Add($"{label}.down");

    public void OnPointerUp(PointerEventData eventData) => journal.Add($"{label}.up");

    public void OnPointerClick(PointerEventData eventData) => journal.Add($"{label}.click");

    public void OnBeginDrag(PointerEventData eventData) => journal.Add($"{label}.begin");

    public void OnDrag(PointerEventData eventData) => journal.Add($"{label}.drag");

    public void OnEndDrag(PointerEventData eventData) => journal.Add($"{label}.end");
}
