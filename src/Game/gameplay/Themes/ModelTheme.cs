using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The looks of the objects a run is played with: the ball's model and the templates of the platform,
/// the trap tile and the wall block. Held on the play object's template; the templates are inactive
/// objects of that template.
/// </summary>
/// <remarks>
/// The wall template is a block one lane wide and one road unit long (its child "Model" spans
/// z 0 to 1, so a wall row stretches it along z); its renderers whose material is named
/// <see cref="WallFoundationMaterial"/> take the colour theme's wall colour, those named
/// <see cref="WallBodyMaterial"/> keep the theme's own accent; its child "Bottom" is the reflection.
/// </remarks>
[Serializable]
public sealed class ModelTheme
{
    /// <summary>The material name of the wall block parts tinted by the colour theme's wall colour.</summary>
    public const string WallFoundationMaterial = "WallFoundation";

    /// <summary>The material name of the wall block's accent parts, coloured by the model theme itself.</summary>
    public const string WallBodyMaterial = "WallBody";

    private string _name = "";
    private SceneObject? _ball;
    private SceneObject? _platform;
    private SceneObject? _trap;
    private SceneObject? _wall;

    /// <summary>What the theme is called, for messages.</summary>
    public string name
    {
        get => _name;
        init => _name = value ?? "";
    }

    /// <summary>The ball's model, placed under the ball's model node.</summary>
    public SceneObject? ball
    {
        get => _ball;
        init => _ball = value;
    }

    /// <summary>The platform template (it carries a <see cref="Platform"/>).</summary>
    public SceneObject? platform
    {
        get => _platform;
        init => _platform = value;
    }

    /// <summary>The trap tile template (children "Model" and "Center").</summary>
    public SceneObject? trap
    {
        get => _trap;
        init => _trap = value;
    }

    /// <summary>The wall block template.</summary>
    public SceneObject? wall
    {
        get => _wall;
        init => _wall = value;
    }
}
