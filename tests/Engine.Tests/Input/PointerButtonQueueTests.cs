using System.Numerics;
using Zarvell.Engine.Tests.UI;
using Zarvell.Engine.UI;

namespace Zarvell.Engine.Tests.Input;

public sealed class PointerButtonQueueTests
{
    // Frames separated by "|": the presses (P) and releases (R) reported before the frame's poll, then
    // ":" and the button as the platform reads it at the poll (H held, - not). The expected frames are
    // down, held and up of each frame.
    [Theory]
    [InlineData("a tap within one frame", "PR:-|:-|:-", "DH-,--U,---")]
    [InlineData("two taps within one frame", "PRPR:-|:-|:-|:-|:-", "DH-,--U,DH-,--U,---")]
    [InlineData("a tap, then a press held", "PRP:H|:H|R:-|:-", "DH-,--U,DH-,--U")]
    [InlineData("a press held over frames", "P:H|:H|:H|R:-|:-", "DH-,-H-,-H-,--U,---")]
    [InlineData("a release and a press again within one frame", "P:H|RP:H|:H", "DH-,--U,DH-")]
    [InlineData("a repeated press changes nothing", "PP:H|:H|R:-", "DH-,-H-,--U")]
    [InlineData("no reports: the polled reading decides", ":H|:H|:-|:-", "DH-,-H-,--U,---")]
    [InlineData("a release the platform never reported", "P:H|:-", "DH-,--U")]
    public void Reported_transitions_become_one_change_a_frame_and_none_is_lost(string name, string frames, string expected)
    {
        var queue = new PointerButtonQueue();
        var state = new InputState();
        var seen = new List<string>();

        foreach (string frame in frames.Split('|'))
        {
            var (reports, polled) = (frame.Split(':')[0], frame.Split(':')[1]);
            foreach (char r in reports)
            {
                queue.Report(r == 'P');
            }

            queue.Apply(state, polled == "H");
            seen.Add($"{(state.pointerDown ? "D" : "-")}{(state.pointerHeld ? "H" : "-")}{(state.pointerUp ? "U" : "-")}");
        }

        Assert.True(expected == string.Join(",", seen), $"{name}: {string.Join(",", seen)}");
    }

    [Fact]
    public void A_flood_of_reports_is_capped_and_the_polled_reading_catches_up()
    {
        var queue = new PointerButtonQueue();
        var state = new InputState();
        for (int i = 0; i < 1000; i++)
        {
            queue.Report(i % 2 == 0);
        }

        Assert.Equal(PointerButtonQueue.Capacity, queue.pending);
        int frames = 0;
        while (queue.pending > 0 && frames++ < 1000)
        {
            queue.Apply(state, polledHeld: false);
        }

        queue.Apply(state, polledHeld: false);
        Assert.False(state.pointerHeld);
        Assert.True(frames <= PointerButtonQueue.Capacity);
    }

    [Fact]
    public void Taps_that_each_fit_within_one_frame_all_click_a_button()
    {
        using var u = new UiWorld();
        var source = new QueuedPointer(new Vector2(100, 100));
        u.world.inputSource = source;
        var button = u.ImageAt("button", 100, 100, 200, 200).sceneObject.AddComponent<Button>();
        int clicked = 0;
        button.onClick.AddListener(() => clicked++);
        u.Step(); // the pointer hits what has been drawn

        source.queue.Report(true);
        source.queue.Report(false);
        u.Step(3);
        source.queue.Report(true);
        source.queue.Report(false);
        source.queue.Report(true);
        source.queue.Report(false);
        u.Step(5);

        Assert.Equal(3, clicked);
    }

    /// <summary>A pointer at a fixed point whose button comes only from reported transitions (the platform reads it as up).</summary>
    private sealed class QueuedPointer(Vector2 position) : IInputSource
    {
        public PointerButtonQueue queue { get; } = new();

        public void Poll(InputState state)
        {
            state.pointerPosition = position;
            queue.Apply(state, polledHeld: false);
        }
    }
}
