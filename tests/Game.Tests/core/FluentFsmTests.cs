using Zarvell.Core;

namespace Zarvell.Game.Tests.Core;

public sealed class FluentFsmTests
{
    private enum S
    {
        A,
        B,
        C,
    }

    private enum E
    {
        Go,
        Back,
        Reset,
        None,
    }

    private static (FluentFsm<S, E> fsm, List<string> log) Machine()
    {
        var log = new List<string>();
        var fsm = new FluentFsm<S, E>(S.A);
        foreach (var s in new[] { S.A, S.B, S.C })
        {
            fsm.Define(s).OnEnter(() => log.Add($"enter {s}")).OnExit(() => log.Add($"exit {s}")).OnUpdate(() => log.Add($"update {s}"));
        }

        return (fsm, log);
    }

    [Fact]
    public void Events_follow_the_any_state_table_first_then_the_state_s_own()
    {
        var (fsm, log) = Machine();
        fsm.Define(S.A).OnExit(() => log.Add("exit A")).When(E.Go).To(S.C).When(E.Go).To(S.B).When(E.Reset).To(S.B);
        fsm.When(E.Reset).To(S.C).When(E.Back).To(S.A);
        Assert.Empty(log);

        fsm.Fire(E.None);
        Assert.Equal(S.A, fsm.CurState);
        Assert.Empty(log);

        fsm.Fire(E.Go);
        Assert.Equal(S.B, fsm.CurState);
        fsm.Update();
        fsm.Fire(E.Reset);
        Assert.Equal(S.C, fsm.CurState);
        fsm.Fire(E.Go);
        Assert.Equal(S.C, fsm.CurState);
        Assert.Equal(["exit A", "enter B", "update B", "exit B", "enter C"], log);
    }

    [Fact]
    public void A_transition_to_the_current_state_exits_and_enters_it_again()
    {
        var (fsm, log) = Machine();
        fsm.When(E.Back).To(S.A);
        fsm.Fire(E.Back);
        Assert.Equal(S.A, fsm.CurState);
        Assert.Equal(["exit A", "enter A"], log);
    }
}
