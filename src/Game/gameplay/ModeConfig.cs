namespace Zarvell.Gameplay;

/// <summary>Six int lists by placement mode, built by the constructor. Nothing reads them.</summary>
[Serializable]
public sealed record ModeConfig(
    IReadOnlyList<int> center,
    IReadOnlyList<int> centerTrap,
    IReadOnlyList<int> straight,
    IReadOnlyList<int> straightTrap,
    IReadOnlyList<int> triangle,
    IReadOnlyList<int> swing);
