using Zarvell.Engine.Raylib;

namespace Zarvell.Desktop.Tests;

/// <summary>When the window host lets a frame wait to be presented while the next one is made.</summary>
public sealed class FramePacingTests
{
    private const double Period = 1.0 / 60;

    public static TheoryData<bool, double, int, bool> Cases => new()
    {
        { false, 0.002, 0, true },           // uncapped: frames follow at once
        { true, 0.002, 0, true },
        { false, 0.0, -1, true },
        { false, Period, 60, false },        // paced frames last a period: on time
        { false, Period * 1.1, 60, false },  // a little over (the wait's own jitter) stays on time
        { false, Period * 1.5, 60, true },   // late: render ahead
        { true, Period * 1.0, 60, true },    // still no time to spare
        { true, Period * 0.96, 60, true },
        { true, Period * 0.5, 60, false },   // early again: back to pacing, presented at once
        { false, 0.030, 30, false },
        { false, 0.041, 30, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Frames_render_ahead_only_while_they_follow_each_other_without_waiting(bool ahead, double lastFrame, int fps, bool expected) =>
        Assert.Equal(expected, FramePacing.RenderAhead(ahead, lastFrame, fps));
}
