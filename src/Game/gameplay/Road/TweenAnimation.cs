using System.Numerics;
using Zarvell.Engine;
using Zarvell.UI.Tweening;

namespace Zarvell.Gameplay;

/// <summary>
/// The landing tweens of the play object's template: the slab flash, the model's squash and
/// rebound scales, the two centre-mark recipes of centre and edge hits, and the ripples.
/// The values here are the built-in look; a template may replace any of them.
/// </summary>
[Serializable]
public sealed class TweenAnimation
{
    private PlatformHitColor _platformHitColor = new();

    private PocoDOScale _platformHitScaleDown = new()
    {
        duration = 0.08f,
        endValue = new Vector3(1.04f, 1f, 1.04f),
        ease = Ease.OutQuad,
    };

    private PocoDOScale _platformHitScaleUp = new()
    {
        duration = 0.2f,
        endValue = Vector3.One,
        ease = Ease.OutBack,
    };

    private PlatformHitCenter _platformHitCenter = new();

    private PlatformDOCenterFade _platformDoCenterFade = new()
    {
        duration = 0.3f,
        ease = Ease.OutQuad,
    };

    private PlatformDOWeight _platformDoWeight = new();

    /// <summary>The slabs' flash to the theme's dark colours on a landing.</summary>
    public PlatformHitColor platformHitColor
    {
        get => _platformHitColor;
        init => _platformHitColor = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The model's scale as the ball lands.</summary>
    public PocoDOScale platformHitScaleDown
    {
        get => _platformHitScaleDown;
        init => _platformHitScaleDown = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The model's scale back to rest once the ball rises.</summary>
    public PocoDOScale platformHitScaleUp
    {
        get => _platformHitScaleUp;
        init => _platformHitScaleUp = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A centre hit: the centre mark brightens, then darkens.</summary>
    public PlatformHitCenter platformHitCenter
    {
        get => _platformHitCenter;
        init => _platformHitCenter = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>An edge hit: the centre mark darkens.</summary>
    public PlatformDOCenterFade platformDoCenterFade
    {
        get => _platformDoCenterFade;
        init => _platformDoCenterFade = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The ripples of a landing, one after another.</summary>
    public PlatformDOWeight platformDoWeight
    {
        get => _platformDoWeight;
        init => _platformDoWeight = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Flashes a platform's slabs to the theme's dark body and gradient colours.</summary>
    [Serializable]
    public sealed class PlatformHitColor
    {
        private float _duration = 0.05f;
        private Ease _ease = Ease.Linear;

        public float duration
        {
            get => _duration;
            init => _duration = value;
        }

        public Ease ease
        {
            get => _ease;
            init => _ease = value;
        }

        /// <summary>
        /// Kills the tweens filed under the platform, then tweens "_Color" to the theme's
        /// <see cref="ColorTheme.platformDarkColor"/> and "_GradientColor" to its
        /// <see cref="ColorTheme.platformGradientDarkColor"/>; returns the second tween.
        /// </summary>
        public Tween Play(Platform platform, ColorTheme colorTheme)
        {
            ArgumentNullException.ThrowIfNull(platform);
            ArgumentNullException.ThrowIfNull(colorTheme);
            Tweens.Kill(platform);
            platform.DOColor(colorTheme.platformDarkColor, _duration, _ease, Material.ColorProperty);
            return platform.DOColor(colorTheme.platformGradientDarkColor, _duration, _ease, Material.GradientColorProperty);
        }
    }

    /// <summary>Scales a node to the end value; filed under the node.</summary>
    [Serializable]
    public sealed class PocoDOScale : PocoAnimation<Transform, Vector3>
    {
        public override Tween Play(Transform target, Vector3 endValue, float duration)
        {
            ArgumentNullException.ThrowIfNull(target);
            return target.TweenScale(endValue, duration);
        }
    }

    /// <summary>Fades a sprite's alpha to the end value, keeping its colour; filed under the sprite.</summary>
    [Serializable]
    public sealed class PocoDOFade : PocoAnimation<SpriteRenderer, float>
    {
        public override Tween Play(SpriteRenderer target, float endValue, float duration)
        {
            ArgumentNullException.ThrowIfNull(target);
            return Tweens.ToAlpha(target, static o => ((SpriteRenderer)o).color, static (o, c) => ((SpriteRenderer)o).color = c, endValue, duration);
        }
    }

    /// <summary>Darkens a platform's centre mark over the duration (the end value is not used).</summary>
    [Serializable]
    public sealed class PlatformDOCenterFade : PocoAnimation<Platform, float>
    {
        public override Tween Play(Platform target, float endValue, float duration)
        {
            ArgumentNullException.ThrowIfNull(target);
            return target.DOCenterFadeOut(duration);
        }
    }

    /// <summary>Sets a sprite's alpha to <see cref="defaultAlpha"/>, then plays the fades one after another.</summary>
    [Serializable]
    public sealed class PlatformDOFade : PocoSequence<PocoDOFade, SpriteRenderer, float>
    {
        private float _defaultAlpha;

        /// <summary>The alpha the sprite starts from; 0 keeps a delayed ripple hidden until it fades in.</summary>
        public float defaultAlpha
        {
            get => _defaultAlpha;
            init => _defaultAlpha = value;
        }

        public override Sequence Play(SpriteRenderer target)
        {
            ArgumentNullException.ThrowIfNull(target);
            var color = target.color;
            color.a = _defaultAlpha;
            target.color = color;
            return base.Play(target);
        }
    }

    /// <summary>Lights a platform's centre mark, then darkens it; one sequence filed under the centre mark.</summary>
    [Serializable]
    public sealed class PlatformHitCenter
    {
        private float _brightDuration = 0.08f;
        private Ease _brightEase = Ease.OutQuad;
        private float _darkDuration = 0.35f;
        private Ease _darkEase = Ease.InQuad;

        public float brightDuration
        {
            get => _brightDuration;
            init => _brightDuration = value;
        }

        public Ease brightEase
        {
            get => _brightEase;
            init => _brightEase = value;
        }

        public float darkDuration
        {
            get => _darkDuration;
            init => _darkDuration = value;
        }

        public Ease darkEase
        {
            get => _darkEase;
            init => _darkEase = value;
        }

        public Sequence Play(Platform platform)
        {
            ArgumentNullException.ThrowIfNull(platform);
            return Tweens.Sequence()
                .Append(platform.DoCenterFadeIn(_brightDuration).SetEase(_brightEase))
                .Append(platform.DOCenterFadeOut(_darkDuration).SetEase(_darkEase))
                .SetTarget(platform.center);
        }
    }

    /// <summary>Fades and grows ripple sprites one after another, <see cref="delay"/> apart.</summary>
    [Serializable]
    public sealed class PlatformDOWeight
    {
        private float _delay = 0.12f;

        private PlatformDOFade _fade = new()
        {
            animations =
            [
                new PocoDOFade { duration = 0.06f, endValue = 0.8f, ease = Ease.Linear },
                new PocoDOFade { duration = 0.4f, endValue = 0f, ease = Ease.InQuad },
            ],
        };

        private PocoDOScale _scale = new()
        {
            duration = 0.46f,
            endValue = new Vector3(1.35f, 1.35f, 1f),
            ease = Ease.OutQuad,
        };

        /// <summary>Seconds between the starts of two ripples.</summary>
        public float delay
        {
            get => _delay;
            init => _delay = value;
        }

        public PlatformDOFade fade
        {
            get => _fade;
            init => _fade = value ?? throw new ArgumentNullException(nameof(value));
        }

        public PocoDOScale scale
        {
            get => _scale;
            init => _scale = value ?? throw new ArgumentNullException(nameof(value));
        }

        /// <summary>
        /// For each sprite in order, after a delay that starts at 0 and grows by <see cref="delay"/>:
        /// kills its tweens, then fades it and scales its node, both filed under the sprite. Returns
        /// the last scale tween, or no tween for an empty list.
        /// </summary>
        public Tween Play(IReadOnlyList<SpriteRenderer> sprites)
        {
            ArgumentNullException.ThrowIfNull(sprites);
            Tween last = default;
            float wait = 0f;
            for (int i = 0; i < sprites.Count; i++)
            {
                var sprite = sprites[i];
                Tweens.Kill(sprite);
                _fade.Play(sprite).SetDelay(wait);
                last = _scale.Play(sprite.transform).SetTarget(sprite).SetDelay(wait);
                wait += _delay;
            }

            return last;
        }
    }
}
