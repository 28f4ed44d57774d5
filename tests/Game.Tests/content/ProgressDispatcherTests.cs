using Zarvell.Content;
using Zarvell.Engine;

namespace Zarvell.Game.Tests.Content;

public class ProgressDispatcherTests
{
    /// <summary>A sink that keeps every report.</summary>
    private sealed class RecordingSink : IProgress<float>
    {
        public List<float> reports { get; } = new();

        public void Report(float value) => reports.Add(value);
    }

    /// <summary>A sink that keeps the last report only, so that it allocates nothing itself.</summary>
    private sealed class LastValueSink : IProgress<float>
    {
        public float last { get; private set; } = -1f;

        public int count { get; private set; }

        public void Report(float value)
        {
            last = value;
            count++;
        }
    }

    private static void Send(IProgress<float> part, float value) => part.Report(value);

    [Theory]
    // parts; (part, value) reports; what the sink sees after each report
    [InlineData(2, "0:0.5 1:1", "0.25 0.75")]
    [InlineData(3, "0:1 1:1 2:1", "0.333333 0.666667 1")]
    [InlineData(1, "0:0.8 0:0.3", "0.8 0.8")]
    [InlineData(1, "0:1.5", "1")]
    [InlineData(1, "0:-0.5 0:0.2", "0 0.2")]
    [InlineData(2, "0:0.4 0:NaN 1:0.2", "0.2 0.2 0.3")]
    public void The_sink_gets_the_mean_of_the_parts_and_a_part_never_goes_back(int parts, string reports, string expected)
    {
        var sink = new RecordingSink();
        using var handler = new ProgressDispatcher().Create(sink);
        var made = new List<IProgress<float>>();
        for (int i = 0; i < parts; i++)
        {
            made.Add(handler.CreateProgress()!);
        }

        foreach (string report in reports.Split(' '))
        {
            string[] pair = report.Split(':');
            made[int.Parse(pair[0], System.Globalization.CultureInfo.InvariantCulture)].Report(float.Parse(pair[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        var want = expected.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(want.Length, sink.reports.Count);
        for (int i = 0; i < want.Length; i++)
        {
            Assert.Equal(want[i], sink.reports[i], 5);
        }
    }

    [Fact]
    public void Without_a_sink_there_are_no_parts_and_nothing_is_reported()
    {
        var dispatcher = new ProgressDispatcher();
        using var handler = dispatcher.Create(null);

        Assert.Null(handler.CreateProgress());
        Assert.Null(handler.progress);
    }

    [Fact]
    public void A_disposed_handler_comes_back_with_its_parts_free_and_hands_them_out_from_the_end()
    {
        var dispatcher = new ProgressDispatcher();
        var first = dispatcher.Create(new RecordingSink());
        var a = first.CreateProgress()!;
        var b = first.CreateProgress()!;
        Send(a, 0.6f);
        Send(b, 0.9f);
        first.Dispose();

        var sink = new RecordingSink();
        var again = dispatcher.Create(sink);
        var p1 = again.CreateProgress()!;
        var p2 = again.CreateProgress()!;
        var p3 = again.CreateProgress()!;

        Assert.Same(first, again);
        Assert.Same(sink, again.progress);
        Assert.Same(b, p1);
        Assert.Same(a, p2);
        Assert.NotSame(a, p3);
        Assert.NotSame(b, p3);
        Assert.Equal([0f, 0f, 0f], [p1.value, p2.value, p3.value]);
        Send(p3, 0.3f);
        Assert.Equal(0.1f, sink.reports.Single(), 5);
        again.Dispose();
    }

    [Fact]
    public void Late_reports_of_an_earlier_hand_out_reach_no_sink()
    {
        var dispatcher = new ProgressDispatcher();
        var oldSink = new RecordingSink();
        var handler = dispatcher.Create(oldSink);
        var early = handler.CreateProgress()!;
        var late = handler.CreateProgress()!;
        Send(early, 0.5f);
        handler.Dispose();

        Send(early, 1f); // the load has ended, a sub-load still reports
        Assert.Equal([0.25f], oldSink.reports);

        var newSink = new RecordingSink();
        Assert.Same(handler, dispatcher.Create(newSink));
        Send(early, 1f); // the new user has no part yet: nothing, not a mean over no parts
        Assert.Empty(newSink.reports);

        var mine = handler.CreateProgress()!; // the last part, handed out again
        Assert.Same(late, mine);
        Send(early, 1f); // still a part of the earlier hand-out: not in the new mean
        Send(mine, 0.5f);
        Assert.Equal([0.5f], newSink.reports);
        handler.Dispose();
    }

    [Fact]
    public void Disposing_twice_returns_the_handler_once()
    {
        var dispatcher = new ProgressDispatcher();
        var handler = dispatcher.Create(new RecordingSink());
        handler.Dispose();
        handler.Dispose();

        var next = dispatcher.Create(new RecordingSink());
        var other = dispatcher.Create(new RecordingSink());

        Assert.Same(handler, next);
        Assert.NotSame(next, other);
    }

    [Fact]
    public void A_disposed_handler_hands_out_no_parts()
    {
        var handler = new ProgressDispatcher().Create(new RecordingSink());
        handler.Dispose();

        Assert.Null(handler.CreateProgress());
        Assert.Null(handler.progress);
    }

    [Fact]
    public void Free_handlers_are_handed_out_oldest_first()
    {
        var dispatcher = new ProgressDispatcher();
        var a = dispatcher.Create(null);
        var b = dispatcher.Create(null);
        a.Dispose();
        b.Dispose();

        Assert.Same(a, dispatcher.Create(null));
        Assert.Same(b, dispatcher.Create(null));
    }

    [Fact]
    public async Task A_part_also_raises_the_usual_progress_notification()
    {
        using var handler = new ProgressDispatcher().Create(new RecordingSink());
        var part = handler.CreateProgress()!;
        var seen = new TaskCompletionSource<float>(TaskCreationOptions.RunContinuationsAsynchronously);
        part.ProgressChanged += (_, v) => seen.TrySetResult(v);

        Send(part, 0.4f);

        Assert.Equal(0.4f, await seen.Task.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Each_world_has_its_own_dispatcher_made_once()
    {
        using var a = new World();
        var ofA = ProgressDispatcher.instance;
        Assert.Same(ofA, ProgressDispatcher.instance);
        using var b = new World();
        Assert.NotSame(ofA, ProgressDispatcher.instance);
        Assert.Same(ofA, a.Invoke(() => ProgressDispatcher.instance));
    }

    [Fact]
    public void A_warmed_up_composite_load_allocates_nothing()
    {
        var dispatcher = new ProgressDispatcher();
        var sink = new LastValueSink();
        Run(dispatcher, sink); // warm up: the handler and its parts are made here

        long allocated = AllocationProbe.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                Run(dispatcher, sink);
            }
        });

        Assert.Equal(0, allocated);
        Assert.Equal(1f, sink.last);

        static void Run(ProgressDispatcher dispatcher, LastValueSink sink)
        {
            var handler = dispatcher.Create(sink);
            IProgress<float> a = handler.CreateProgress()!;
            IProgress<float> b = handler.CreateProgress()!;
            IProgress<float> c = handler.CreateProgress()!;
            Send(a, 0.5f);
            Send(b, 1f);
            Send(a, 1f);
            c.Report(1f);
            handler.Dispose();
        }
    }
}
