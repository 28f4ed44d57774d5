using Zarvell.ContentBuilder.Songs;

namespace Zarvell.ContentBuilder.Tests.Songs;

public sealed class MemoryBudgetTests
{
    public static TheoryData<string, long, long[]> Loads => new()
    {
        { "equal shares, three fit", 100, [.. Enumerable.Repeat(30L, 40)] },
        { "mixed shares", 100, [.. Enumerable.Range(0, 40).Select(i => 10L + (i * 37 % 90))] },
        { "a share over the budget runs alone", 100, [30, 250, 30, 30, 250, 30, 30] },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void Work_running_at_once_never_holds_more_than_the_budget_unless_one_piece_alone_does(string what, long bytes, long[] shares)
    {
        var budget = new MemoryBudget(bytes);
        var seen = new long[shares.Length];
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = 8 };

        Parallel.For(0, shares.Length, parallel, i => seen[i] = budget.Run(shares[i], () =>
        {
            long held = budget.held;
            Thread.SpinWait(20_000); // give the others a chance to overlap with this one
            return held;
        }));

        for (int i = 0; i < shares.Length; i++)
        {
            Assert.True(seen[i] <= Math.Max(bytes, shares[i]), $"{what}: {seen[i]} held during a share of {shares[i]}");
            Assert.True(shares[i] <= bytes || seen[i] == shares[i], $"{what}: a share of {shares[i]} ran beside others ({seen[i]} held)");
        }

        Assert.Equal(0, budget.held);
    }

    [Fact]
    public void Work_that_fails_gives_its_share_back()
    {
        var budget = new MemoryBudget(100);

        Assert.Throws<InvalidOperationException>(() => budget.Run<int>(80, () => throw new InvalidOperationException("boom")));

        Assert.Equal(0, budget.held);
        Assert.Equal(7, budget.Run(80, () => 7)); // would wait forever had the first kept its share
    }
}
