/*
 * Copies a panel that holds a layout group, a button, a label and a scroll view, and checks that
 * the copy works on its own. State is changed on the copy and compared with the template, while
 * references inside the panel must point to the copy's own children. The drawing and the click are
 * checked with the template hidden, so they can only come from the copy.
 */
using System.Numerics;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.UI;

public class UiCopyTests
{
    [Fact]
    public void A_copied_panel_has_its_own_widgets_state_and_clipping()
    {
        using var u = new UiWorld();
        var template = u.Rect("panel", null, Vector2.Zero, new Vector2(300, 300));
        template.sceneObject.AddComponent<Image>();
        var group = template.sceneObject.AddComponent<VerticalLayoutGroup>();
        // Four different values, of which top is the third, so the 3 expected later can only be
        // the original top.
        group.padding = new Padding(1, 2, 3, 4);
        var buttonRect = u.Rect("button", template, Vector2.Zero, new Vector2(100, 40));
        buttonRect.sceneObject.AddComponent<Image>();
        var button = buttonRect.sceneObject.AddComponent<Button>();
        int originalClicks = 0;
        button.onClick.AddListener(() => originalClicks++);
        var labelRect = u.Rect("label", template, Vector2.Zero, new Vector2(100, 40));
        var label = labelRect.sceneObject.AddComponent<Text>();
        label.text = "template";
        var viewRect = u.Rect("view", template, Vector2.Zero, new Vector2(100, 100));
        var scroll = viewRect.sceneObject.AddComponent<ScrollRect>();
        scroll.content = u.Rect("content", viewRect, Vector2.Zero, new Vector2(100, 500));
        u.Step();

        var copy = Instantiation.Instantiate(template.sceneObject, u.root);
        var copyRect = (RectTransform)copy.transform;
        // Looked up below the copy by child name, so these are the copy's widgets and not the
        // template's.
        var copyButton = copy.transform.Find("button")!.sceneObject.GetComponent<Button>()!;
        var copyLabel = copy.transform.Find("label")!.sceneObject.GetComponent<Text>()!;
        var copyScroll = copy.transform.Find("view")!.sceneObject.GetComponent<ScrollRect>()!;
        var copyGroup = copy.GetComponent<VerticalLayoutGroup>()!;
        copyRect.anchoredPosition = new Vector2(0, 0);
        // Hidden so that it neither draws its text nor takes the click aimed at the copy.
        template.sceneObject.SetActive(false);

        // Listeners stay with the original; the copy has its own event, padding and text.
        Assert.Equal(0, copyButton.onClick.listenerCount);
        int copyClicks = 0;
        copyButton.onClick.AddListener(() => copyClicks++);
        Assert.Equal(1, button.onClick.listenerCount);
        // If both groups shared one Padding object, this would change the template's top as well.
        copyGroup.padding.top = 30;
        Assert.Equal(3, group.padding.top);
        copyLabel.text = "copy";
        u.Step();
        Assert.Contains(u.ui.drawList.commands.ToArray(), c => c.kind == UiDrawKind.Text && c.text == "copy");
        Assert.DoesNotContain(u.ui.drawList.commands.ToArray(), c => c.kind == UiDrawKind.Text && c.text == "template");

        // The copy's scroll view refers to its own content, and its viewport clips.
        Assert.Same(copy.transform.Find("view/content"), copyScroll.content);
        // Matched by source object, so the scissor must belong to the copy's own scroll view.
        Assert.Contains(u.ui.drawList.commands.ToArray(), c => c.kind == UiDrawKind.PushScissor && ReferenceEquals(c.source, copyScroll.sceneObject));

        // Read after the Step above, so that the click goes to where the button was laid out and
        // drawn.
        var centre = copyButton.rectTransform.GetWorldBounds().center;
        u.Click(centre.X, centre.Y);
        // Comparing both counters at once shows that the click reached the copy's listener and
        // left the template's alone.
        Assert.Equal((0, 1), (originalClicks, copyClicks));
    }
}
