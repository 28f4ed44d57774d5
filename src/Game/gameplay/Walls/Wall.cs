using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// One block of a wall row on the road: the glowing foundation the ball must not touch, its mirrored
/// reflection below the road surface, and the link to the next block of the same row, so that a
/// whole row can be found from any of its blocks.
/// </summary>
public sealed class Wall : Behaviour
{
    // The reflection shows this share of the foundation's colour.
    private const float ReflectionShade = 0.35f;

    // The top of the foundation shows this share of white over its colour.
    private const float GlowShare = 0.45f;

    private MeshRenderer? _foundation;
    private MeshRenderer? _bottomBody;

    [RuntimeOnly]
    private Wall? _next;

    [RuntimeOnly]
    private bool _reflectionDisabled;

    /// <summary>The next block of the same row; none for the last block.</summary>
    public Wall? next
    {
        get => _next;
        set => _next = value;
    }

    /// <summary>The visible block.</summary>
    public MeshRenderer? foundation => _foundation;

    /// <summary>The block's reflection below the road surface.</summary>
    public MeshRenderer? bottomBody => _bottomBody;

    /// <summary>
    /// The block's colour ("_Color" of the foundation, which glows lighter towards its top through
    /// "_GradientColor"); the reflection takes a darker shade of it.
    /// </summary>
    public Color color
    {
        get => _foundation.IsAlive() ? _foundation!.GetColor(Material.ColorProperty) : Color.clear;
        set
        {
            if (_foundation.IsAlive())
            {
                // The block glows lighter towards its top.
                _foundation!.SetColor(Material.ColorProperty, value);
                _foundation.SetColor(Material.GradientColorProperty, Color.Lerp(value, Color.white, GlowShare));
            }

            if (_bottomBody.IsAlive())
            {
                _bottomBody!.SetColor(Material.ColorProperty, new Color(value.r * ReflectionShade, value.g * ReflectionShade, value.b * ReflectionShade, value.a));
            }
        }
    }

    /// <summary>Wires the template's renderers.</summary>
    public void Configure(MeshRenderer foundation, MeshRenderer? bottomBody)
    {
        _foundation = foundation ?? throw new ArgumentNullException(nameof(foundation));
        _bottomBody = bottomBody;
    }

    /// <summary>A linear colour tween from the current colour to <paramref name="target"/>, filed under the block.</summary>
    public Tween DOColor(Color target, float duration) =>
        Tweens.To(this, static o => ((Wall)o).color, static (o, c) => ((Wall)o).color = c, target, duration)
            .SetEase(Ease.Linear)
            .SetTarget(this);

    /// <summary>
    /// Hides the reflection and puts the foundation, half as tall, at the block's origin (a low-end
    /// device). Once per block: the pool calls it at every rent, and the foundation must not shrink again.
    /// </summary>
    public void DisableReflection()
    {
        if (_reflectionDisabled)
        {
            return;
        }

        _reflectionDisabled = true;
        if (_bottomBody.IsAlive())
        {
            _bottomBody!.sceneObject.SetActive(false);
        }

        if (_foundation.IsAlive())
        {
            var node = _foundation!.transform;
            node.localPosition = Vector3.Zero;
            var scale = node.localScale;
            node.localScale = new Vector3(scale.X, scale.Y * 0.5f, scale.Z);
        }
    }
}
