namespace Zarvell.Gameplay;

/// <summary>Result of a run, reported when the run is won or failed.</summary>
public sealed record AgentGameResult
{
    public AgentGameResult(int score, float progress, int gem)
    {
        Score = score;
        Progress = progress;
        Gem = gem;
    }

    /// <summary>Landings scored.</summary>
    public int Score { get; }

    /// <summary>Completed rounds plus the fraction of the current round.</summary>
    public float Progress { get; }

    /// <summary>Gems collected in the run.</summary>
    public int Gem { get; }
}
