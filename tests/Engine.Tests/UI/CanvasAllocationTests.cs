using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class CanvasAllocationTests
{
    /// <summary>
    /// A scrolling list of 40 rows under a vertical layout group with a content size fitter; each row is a
    /// button with a horizontal layout of an icon, a label and a toggle: 200 UI elements in all.
    /// </summary>
    internal static int BuildList(UiWorld u, int rows)
    {
        int elements = 0;
        var sprite = Sprite.Create(new Texture2D(16, 16), "icon");
        var view = u.Rect("view", null, Vector2.Zero, new Vector2(500, 900));
        view.sceneObject.AddComponent<Image>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = u.Rect("content", view, Vector2.Zero, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var list = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        list.spacing = 4;
        list.childForceExpandHeight = false;
        content.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content;
        for (int i = 0; i < rows; i++)
        {
            var row = u.Rect($"row{i}", content, Vector2.Zero, Vector2.Zero);
            row.sceneObject.AddComponent<Image>().color = new Color(0.2f, 0.2f, 0.3f, 1f);
            row.sceneObject.AddComponent<Button>();
            var h = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
            h.padding = new Padding(8, 8, 4, 4);
            h.spacing = 8;
            h.childForceExpandWidth = false;
            var icon = u.Rect("icon", row, Vector2.Zero, Vector2.Zero);
            var image = icon.sceneObject.AddComponent<Image>();
            image.sprite = sprite;
            var label = u.Rect("label", row, Vector2.Zero, Vector2.Zero);
            var text = label.sceneObject.AddComponent<Text>();
            text.text = $"<b>Song {i}</b> by <color=#ffcc00>Artist {i}</color>";
            text.fontSize = 20;
            label.sceneObject.AddComponent<LayoutElement>().flexibleWidth = 1;
            var toggle = u.Rect("toggle", row, Vector2.Zero, Vector2.Zero);
            toggle.sceneObject.AddComponent<Image>();
            var t = toggle.sceneObject.AddComponent<Toggle>();
            var mark = u.Rect("mark", toggle, Vector2.Zero, new Vector2(10, 10));
            t.graphic = mark.sceneObject.AddComponent<Image>();
            elements += 5;
        }

        var clip = new KeyframeClip("pulse", 1f, isLooping: true)
            .AddTrack("row0/icon", AnimatedProperty.ScaleX, AnimationCurve.Linear(0f, 1f, 1f, 1.2f))
            .AddEvent(0.5f, "Half");
        var controller = new AnimatorController();
        controller.AddState("pulse", clip);
        var animator = content.sceneObject.AddComponent<Animator>();
        animator.controller = controller;
        animator.RegisterEvent("Half", () => { });
        return elements;
    }

    [Fact]
    public void Steady_frames_of_a_200_element_canvas_allocate_nothing()
    {
        using var u = new UiWorld();
        int elements = BuildList(u, 40);
        Assert.Equal(200, elements);
        u.pointer.MoveTo(250, 500); // hovering over the list: every frame hit-tests
        u.Step(30);
        // Rows scrolled out of the view are culled; the rest draw a background, an icon, text runs and a toggle.
        Assert.InRange(u.ui.drawList.count, 150, 400);

        Assert.Equal(0, AllocationProbe.Least(() => u.Step(120)));
        Assert.Empty(u.t.errors);
    }

    [Fact]
    public void Scrolling_and_clicking_in_steady_state_allocate_nothing_either()
    {
        using var u = new UiWorld();
        BuildList(u, 40);
        // Warm up every path once: press, drag, glide, release, click.
        u.Drag(new Vector2(250, 300), new Vector2(250, 600), steps: 10);
        u.Step(200);
        u.Click(250, 500);
        u.Step(5);

        // Each window scrolls down and back up again, so that every window starts where the first did.
        long allocated = AllocationProbe.Least(() =>
        {
            u.Drag(new Vector2(250, 600), new Vector2(250, 300), steps: 10);
            u.Step(60);
            u.Click(250, 500);
            u.Drag(new Vector2(250, 300), new Vector2(250, 600), steps: 10);
            u.Step(200);
        });

        Assert.Equal(0, allocated);
    }
}
