using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// How the themes reach the wall blocks and the gems: a colour change tweens the blocks on the road and
/// colours the gems. The blocks keep their own template under every model theme: a model theme's wall
/// carries no block component or collider to lay it with.
/// </summary>
public sealed partial class ZarvellGamePlay
{
    partial void OnWallModelTheme(SceneObject wall)
    {
    }

    partial void OnWallsTweenColorTheme(ColorTheme theme, float duration) => WallTweenColorTheme(theme, duration);

    partial void OnGemsApplyColorTheme(ColorTheme theme) => _gemGenerator.ApplyColorTheme(theme);
}
