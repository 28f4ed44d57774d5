using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// The themes of a run: the model theme applied when a level is loaded (the ball's model and the
/// platform, trap and wall templates), and the colour theme in force: applied at once when a run is
/// set up, tweened to another of the current scenery theme's colour themes when the play screen asks.
/// </summary>
public sealed partial class ZarvellGamePlay
{
    // Values set on the template.
    private ModelTheme[] _modelThemes = [];
    private float _colorTweenDuration = 0.6f;

    // Run state.
    [RuntimeOnly]
    private int _colorThemeIndex = -1;

    [RuntimeOnly]
    private int _modelThemeIndex = -1;

    [RuntimeOnly]
    private List<Material>? _trapMats;

    /// <summary>The model themes the play object can be dressed in.</summary>
    public IReadOnlyList<ModelTheme> modelThemes => _modelThemes;

    /// <summary>The index of the model theme applied at the last load; -1 before one.</summary>
    public int modelThemeIndex => _modelThemeIndex;

    /// <summary>The index of the colour theme in force among the current scenery theme's; -1 when none was chosen from one.</summary>
    public int colorThemeIndex => _colorThemeIndex;

    /// <summary>Half the width of a platform's centre mark, fixed by the model theme: the landing judgement's centre hit.</summary>
    internal float platformHalfCenterWidth => _platformHalfCenterWidth;

    /// <summary>Seconds a colour change takes.</summary>
    public float colorTweenDuration => _colorTweenDuration;

    /// <summary>The trap materials the colour theme colours: those of the current trap template.</summary>
    public IReadOnlyList<Material> trapMats => _trapMats ??= [];

    /// <summary>Sets the model themes (tests and scenes built in code; the template sets them otherwise).</summary>
    internal void ConfigureModelThemes(IEnumerable<ModelTheme> themes, float? colorTweenDuration = null)
    {
        ArgumentNullException.ThrowIfNull(themes);
        _modelThemes = [.. themes];
        _colorTweenDuration = colorTweenDuration ?? _colorTweenDuration;
    }

    /// <summary>
    /// The play screen's colour change: another colour theme of the current scenery theme, drawn at
    /// random but never the one in force when there are two or more, tweened to over
    /// <see cref="colorTweenDuration"/>. A scenery theme with one colour theme tweens to it again;
    /// without scenery themes the colours stay.
    /// </summary>
    public void ChangeColorTheme()
    {
        _colorThemeChanges++;
        var items = CurrentColorThemes();
        if (items is null || items.Count == 0)
        {
            return;
        }

        int n = items.Count;
        int i = themeRandom.Range(0, n);
        if (i == _colorThemeIndex)
        {
            i = i + 1 == n ? 0 : i + 1;
        }

        _colorThemeIndex = i;
        TweenColorTheme(items[i]);
    }

    /// <summary>
    /// Applies a colour theme of the current scenery theme at once: <paramref name="index"/>, or a
    /// random one when it is below 0 (an index past the list takes the last). Returns the index used;
    /// -1 (and the colours stay) when there is no scenery theme with colour themes.
    /// </summary>
    public int RandColorTheme(int index)
    {
        var items = CurrentColorThemes();
        if (items is null || items.Count == 0)
        {
            return -1;
        }

        int i = index < 0 ? themeRandom.Range(0, items.Count) : Math.Min(index, items.Count - 1);
        ApplyColorTheme(items[i]);
        return i;
    }

    /// <summary>
    /// Puts a colour theme in force at once: fog and camera background, the road surface, the trap
    /// and scenery materials and the gems. Objects on the road keep their colours; pooled objects take
    /// the theme when they are rented.
    /// </summary>
    public void ApplyColorTheme(ColorTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        _colorTheme = theme;
        var settings = world.renderSettings;
        Tweens.Kill(settings);
        settings.fogColor = theme.globalFogColor;
        if (_cameraSettings.camera is { } camera)
        {
            Tweens.Kill(camera);
            camera.backgroundColor = theme.globalFogColor;
        }

        if (_roadSettings.surface is { } surface)
        {
            Tweens.Kill(surface.sharedMaterial);
            surface.ClearOverride(Material.ColorProperty);
            surface.sharedMaterial.color = theme.surfaceColor;
        }

        TrapApplyColorTheme(theme);
        EnvApplyColorTheme(theme);
        OnGemsApplyColorTheme(theme);
    }

    /// <summary>The trap materials take the theme's trap colours.</summary>
    public void TrapApplyColorTheme(ColorTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var trapMaterials = _trapMats ??= [];
        for (int m = 0; m < trapMaterials.Count; m++)
        {
            var material = trapMaterials[m];
            Tweens.Kill(material);
            material.color = theme.trapColor;
            material.SetColor(Material.GradientColorProperty, theme.trapGradientColor);
        }
    }

    /// <summary>The scenery materials take the theme's scenery colours.</summary>
    public void EnvApplyColorTheme(ColorTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var baseMat = envBaseMat;
        Tweens.Kill(baseMat);
        baseMat.color = theme.envColor;
        var constructMaterials = _envConstructMats ??= [];
        for (int m = 0; m < constructMaterials.Count; m++)
        {
            var material = constructMaterials[m];
            Tweens.Kill(material);
            material.color = theme.envConstructColor;
        }
    }

    /// <summary>
    /// A colour change over <see cref="colorTweenDuration"/>: fog, background and road surface ease in
    /// and out; walls, traps and scenery follow; platforms ahead of the ball tween, those at or behind
    /// it keep their colours. Gems keep theirs until the next theme is applied at once.
    /// </summary>
    public void TweenColorTheme(ColorTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        float d = _colorTweenDuration;
        _colorTheme = theme;
        var settings = world.renderSettings;
        Tweens.Kill(settings);
        Tweens.To(settings, static o => ((RenderSettings)o).fogColor, static (o, c) => ((RenderSettings)o).fogColor = c, theme.globalFogColor, d).SetEase(Ease.InOutSine);
        if (_cameraSettings.camera is { } camera)
        {
            Tweens.Kill(camera);
            Tweens.To(camera, static o => ((Camera)o).backgroundColor, static (o, c) => ((Camera)o).backgroundColor = c, theme.globalFogColor, d).SetEase(Ease.InOutSine);
        }

        if (_roadSettings.surface is { } surface)
        {
            var material = surface.sharedMaterial;
            surface.ClearOverride(Material.ColorProperty);
            Tweens.Kill(material);
            MaterialColorTween(material, theme.surfaceColor, d).SetEase(Ease.InOutSine);
        }

        OnWallsTweenColorTheme(theme, d);
        TrapTweenColorTheme(theme, d);
        EnvTweenColorTheme(theme, d);

        var group = _platformSettings.platformGroup;
        var ball = _ballSettings.ball;
        if (group is null || ball is null)
        {
            return;
        }

        float ballZ = ball.transform.position.Z;
        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.sceneObject.activeSelf && child.position.Z > ballZ && child.TryGetComponent<Platform>(out var platform))
            {
                platform.TweenColorTheme(theme, d);
            }
        }
    }

    /// <summary>
    /// The trap materials tween to the theme's trap colours, then the centre mark of every trap tile
    /// under the trap group, pooled ones included, to its centre colour.
    /// </summary>
    public void TrapTweenColorTheme(ColorTheme theme, float duration)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var trapMaterials = _trapMats ??= [];
        for (int m = 0; m < trapMaterials.Count; m++)
        {
            var material = trapMaterials[m];
            Tweens.Kill(material);
            MaterialColorTween(material, theme.trapColor, duration);
            MaterialGradientTween(material, theme.trapGradientColor, duration);
        }

        var group = _platformSettings.trapGroup;
        if (group is null)
        {
            return;
        }

        for (int i = 0; i < group.childCount; i++)
        {
            if (PlatformGenerator.FindChild(group.GetChild(i), TrapCenterName) is { } center && center.TryGetComponent<SpriteRenderer>(out var sprite))
            {
                Tweens.Kill(sprite);
                Tweens.To(sprite, static o => ((SpriteRenderer)o).color, static (o, c) => ((SpriteRenderer)o).color = c, theme.trapCenterColor, duration);
            }
        }
    }

    /// <summary>The scenery materials tween to the theme's scenery colours.</summary>
    public void EnvTweenColorTheme(ColorTheme theme, float duration)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var baseMat = envBaseMat;
        Tweens.Kill(baseMat);
        MaterialColorTween(baseMat, theme.envColor, duration);
        var constructMaterials = _envConstructMats ??= [];
        for (int m = 0; m < constructMaterials.Count; m++)
        {
            var material = constructMaterials[m];
            Tweens.Kill(material);
            MaterialColorTween(material, theme.envConstructColor, duration);
        }
    }

    /// <summary>
    /// Dresses the play object in a model theme: the ball's model; the ball's rest height on the
    /// platform; the platform template at the initial width with its centre mark sized, whose centre
    /// width the landing judgement takes; the trap template with its centre mark sized; the wall template.
    /// </summary>
    /// <exception cref="InvalidDataException">The theme lacks a ball model, a platform with a <see cref="Platform"/>, or a trap with a child "Model".</exception>
    public void ApplyModelTheme(ModelTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        string what = string.IsNullOrEmpty(theme.name) ? "a model theme" : $"the model theme '{theme.name}'";
        var platform = theme.platform?.GetComponent<Platform>()
            ?? throw new InvalidDataException($"The platform of {what} has no {nameof(Platform)}.");
        var trap = theme.trap?.transform ?? throw new InvalidDataException($"{what} has no trap tile.");
        if (PlatformGenerator.FindChild(trap, TrapModelName) is null)
        {
            throw new InvalidDataException($"The trap tile of {what} has no child \"{TrapModelName}\".");
        }

        if (_ballSettings.ball is { } ball)
        {
            ball.ApplyModelTheme(theme);
            var pos = ball.transform.localPosition;
            ball.transform.localPosition = new Vector3(pos.X, ball.radius + platform.height, pos.Z);
            _ballOriginPos = ball.transform.localPosition;
        }

        // Copies of another theme's templates must not come back from the pools: the road is cleared
        // and the idle copies destroyed.
        if (!ReferenceEquals(platformPool.template, platform) || !ReferenceEquals(_trapTemplate, trap))
        {
            _platformGenerator?.Reset();
            RecycleGeneratorPlatforms();
            RecycleTraps();
            platformPool.Clear(callOnBeforeRent: false);
            _trapPool?.Clear(callOnBeforeRent: false);
        }

        platform.SetSize(_platformSettings.initWidth, _platformSettings.initWidth);
        platform.centerScale = _platformSettings.centerDiameter;
        _platformHalfCenterWidth = platform.centerWidth * 0.5f;
        _platformTemplate = platform;
        platformPool.template = platform;

        if (PlatformGenerator.FindChild(trap, TrapCenterName) is { } center)
        {
            float d = _platformSettings.centerDiameter;
            center.localScale = new Vector3(d, d, 1f);
        }

        ConfigureTrapPool(trap);
        var mats = _trapMats ??= [];
        mats.Clear();
        foreach (var renderer in trap.sceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!mats.Contains(renderer.sharedMaterial))
            {
                mats.Add(renderer.sharedMaterial);
            }
        }

        TrapApplyColorTheme(_colorTheme);
        if (theme.wall is { } wall)
        {
            OnWallModelTheme(wall);
        }
    }

    // A load's themes: the model theme (given or random), the scenery from the carrier's start, then
    // a colour theme of the scenery theme (given or random).
    private void LoadThemes(int modelThemeIndex, int envThemeIndex, int colorThemeIndex)
    {
        if (_modelThemes.Length > 0)
        {
            int m = modelThemeIndex < 0 ? themeRandom.Range(0, _modelThemes.Length) : Math.Min(modelThemeIndex, _modelThemes.Length - 1);
            ApplyModelTheme(_modelThemes[m]);
            _modelThemeIndex = m;
        }

        InitScenery(envThemeIndex);
        _colorThemeIndex = RandColorTheme(colorThemeIndex);
    }

    private IReadOnlyList<ColorTheme>? CurrentColorThemes() => _envGenerator?.curEnvTheme?.colorThemes?.items;

    private static Tween MaterialColorTween(Material material, Color end, float duration) =>
        Tweens.To(material, static o => ((Material)o).color, static (o, c) => ((Material)o).color = c, end, duration);

    private static Tween MaterialGradientTween(Material material, Color end, float duration) =>
        Tweens.To(
            material,
            static o => ((Material)o).GetColor(Material.GradientColorProperty),
            static (o, c) => ((Material)o).SetColor(Material.GradientColorProperty, c),
            end,
            duration);

    // Hooks of the wall and gem code: the wall template of a model theme, the wall blocks' colour
    // change and the gems' colour. Without that code they do nothing.
    partial void OnWallModelTheme(SceneObject wall);

    partial void OnWallsTweenColorTheme(ColorTheme theme, float duration);

    partial void OnGemsApplyColorTheme(ColorTheme theme);
}
