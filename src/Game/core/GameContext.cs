using Zarvell.Engine;
using Zarvell.Gameplay;
using Zarvell.UI.Panels;

namespace Zarvell.Core;

/// <summary>
/// The application context: the root component of the game's main scene. It runs the start-up and owns
/// the long-lived objects the screens reach through <see cref="instance"/>: the play object, the
/// star-threshold table and the panel stack. One per world, kept in the world's services.
/// </summary>
public sealed partial class GameContext : Behaviour
{
    [RuntimeOnly]
    private IGamePlay? _gamePlayInstance;

    [RuntimeOnly]
    private IReadOnlyList<IReadOnlyList<float>> _gameProgressRatioRows = [];

    [RuntimeOnly]
    private UIStack? _uiStack;

    /// <summary>The context of the current world; none before its main scene was made.</summary>
    public static GameContext? instance => World.CurrentOrNull is { } world && world.services.TryGet<GameContext>(out var context) ? context : null;

    /// <summary>The play object; none until the initialisation has made it.</summary>
    public IGamePlay? gamePlay
    {
        get => _gamePlayInstance;
        internal set => _gamePlayInstance = value;
    }

    /// <summary>The star thresholds: one row per stage, each ascending, in rounds.</summary>
    public IReadOnlyList<IReadOnlyList<float>> gameProgressRatios
    {
        get => _gameProgressRatioRows;
        internal set => _gameProgressRatioRows = value ?? [];
    }

    /// <summary>The panel stack of the main canvas.</summary>
    public UIStack? uiStack
    {
        get => _uiStack;
        internal set => _uiStack = value;
    }
}

public sealed partial class GameContext
{
    /// <summary>
    /// A context that runs no start-up, for tests of the screens: it sits on an inactive scene object,
    /// holds what it is given and is the current context of <paramref name="world"/>.
    /// </summary>
    internal static GameContext ForTests(World world, IGamePlay? gamePlay, IReadOnlyList<IReadOnlyList<float>> progressRatios, UIStack? stack)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Invoke(() =>
        {
            var holder = new SceneObject("GameContext (test)", world);
            holder.SetActive(false);
            var context = holder.AddComponent<GameContext>();
            context.gamePlay = gamePlay;
            context.gameProgressRatios = progressRatios;
            context.uiStack = stack;
            world.services.Set(context);
            return context;
        });
    }
}
