/*
 * Checks the beginner's guide, which moves through four steps on clicks of one button and closes
 * on the fourth. GuideKit builds a home page with the guide over it, and Shown turns the steps'
 * active states into a string of four digits, so each case reads as a picture of the screen. One
 * test clicks through the steps, the other runs the closing through its exit animation.
 */
using System.Numerics;
using Zarvell.Engine;
using Zarvell.Engine.UI;
using Zarvell.Game.Tests.UI.Panels;
using Zarvell.Screens;

namespace Zarvell.Game.Tests.Screens;

public sealed class NoviceGuidePanelTests
{
    // What is shown after n clicks: steps 0 to 3, then the second step's bubble and highlight.
    [Theory]
    [InlineData(0, "1000", true)]
    [InlineData(1, "0100", true)]
    [InlineData(2, "0110", false)] // step 1 stays, without its bubble and highlight, beside step 2
    [InlineData(3, "0001", false)]
    public void Each_click_of_the_next_button_moves_the_guide_on_one_step(int clicks, string steps, bool bubble)
    {
        using var guide = new GuideKit();
        for (int i = 0; i < clicks; i++)
        {
            guide.kit.Click(guide.panel.nextBtn!);
        }

        Assert.Equal(steps, guide.Shown());
        Assert.Equal((bubble, bubble), guide.kit.world.Invoke(() => (guide.panel.secondGuideBubble!.activeSelf, guide.panel.secondGuideHighlight!.activeSelf)));
        // The panel's counter must match the clicks exactly, so one click may not be handled
        // twice.
        Assert.Equal(clicks, guide.panel.nextBtnClickCnt);
    }

    [Fact]
    public void The_fourth_click_closes_the_guide_and_a_fifth_during_its_exit_changes_nothing()
    {
        using var guide = new GuideKit();
        for (int i = 0; i < 3; i++)
        {
            guide.kit.Click(guide.panel.nextBtn!);
        }

        // Both calls run in one go with no frame between them, so the second surely falls into the
        // exit that the first began. It must neither change the step nor close another page.
        guide.kit.world.Invoke(() =>
        {
            guide.panel.Next();
            guide.panel.Next();
        });
        Assert.Equal("0001", guide.Shown());
        // Waits out the fade plus a few spare frames; only then has the guide left the stack. Home
        // remaining shows that one page was closed and not two.
        guide.kit.Step(PanelKit.FadeFrames + 5);

        Assert.Equal(["Home"], guide.kit.Stacked);
        Assert.Empty(guide.kit.errors);
    }

    /// <summary>A home page with the guide pushed over it: four full-screen steps, a bubble and a highlight in step 1, and the next button.</summary>
    private sealed class GuideKit : IDisposable
    {
        public GuideKit()
        {
            // The default animation gives the guide an exit that lasts some frames, without which
            // no click could fall into it.
            kit = new PanelKit(defaultAnimation: true);
            kit.Template("Home");
            kit.Template<NoviceGuidePanel>(nameof(NoviceGuidePanel), build: p =>
            {
                var steps = new SceneObject?[NoviceGuidePanel.StepCount];
                for (int i = 0; i < steps.Length; i++)
                {
                    steps[i] = Node("Step" + i, p.rectTransform).sceneObject;
                    // Only the first step starts active, the state the clicks count from.
                    steps[i]!.SetActive(i == 0);
                }

                p.guides = steps;
                // Bubble and highlight are children of the second step, so they can be hidden
                // separately while that step stays on.
                p.secondGuideBubble = Node("Bubble", (RectTransform)steps[1]!.transform).sceneObject;
                p.secondGuideHighlight = Node("Highlight", (RectTransform)steps[1]!.transform).sceneObject;
                p.nextBtn = PanelKit.AddButton(p.rectTransform, "Next", new Vector2(270, 100), new Vector2(240, 70));
            });
            // Home has to be opened first and to its end, so that the guide lies over it and
            // closing has a page to return to.
            kit.Run(kit.Open("Home"));
            panel = (NoviceGuidePanel)kit.Run(kit.Open(nameof(NoviceGuidePanel)));
            kit.Step();
        }

        public PanelKit kit { get; }

        public NoviceGuidePanel panel { get; }

        public string Shown() => kit.world.Invoke(() => string.Concat(panel.guides.Select(g => g!.activeSelf ? '1' : '0')));

        public void Dispose() => kit.Dispose();

        private static RectTransform Node(string name, RectTransform parent)
        {
            var obj = SceneObject.Create<RectTransform>(name, parent.sceneObject.world);
            var rt = (RectTransform)obj.transform;
            // Parented before it is stretched, because stretching fits the node to the parent it
            // has at that time.
            rt.SetParent(parent, false);
            PanelKit.Stretch(rt);
            return rt;
        }
    }
}
