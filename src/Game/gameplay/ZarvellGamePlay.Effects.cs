using System.Numerics;
using Zarvell.Core;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Extension;
using Zarvell.Services;

namespace Zarvell.Gameplay;

/// <summary>
/// Platform dressing and landing effects: the platform pool and the two effect pools, their rent
/// hooks that put a rented object in the current colour theme, and the effects of a landing (slab
/// flash, squash, spark, ripples by note weight, haptic pulse) and of a platform's arrival.
/// </summary>
public sealed partial class ZarvellGamePlay
{
    // Seconds of music over which a newly laid road object slides into place.
    private const float SpawnSlideSeconds = 0.5f;

    // The float tweens of the level end: the ball's three moves and the music fade.
    private const int LevelEndTweens = 4;

    // Values set on the template.
    private PlatformSettings _platformSettings = new();
    private TweenAnimation _tweenAnimation = new();
    private int _weightAnimMaxNum = 2;
    private SpriteRenderer? _platformHitEffect;
    private ParticleBurst? _sparkEffect;

    // The platform the pool copies, until model themes bring theirs.
    private Platform? _platformTemplate;
    private WeightHaptic _weightHaptic = new();

    // Run state.
    private ColorTheme _colorTheme = new();

    [RuntimeOnly]
    private CommonPool<Platform>? _platformPool;

    [RuntimeOnly]
    private SimplePool<SpriteRenderer>? _platformEffectPool;

    [RuntimeOnly]
    private SimplePool<ParticleBurst>? _sparkEffectPool;

    [RuntimeOnly]
    private float _platformHitEffectSizeOffset;

    [RuntimeOnly]
    private Platform? _targetPlatform;

    [RuntimeOnly]
    private Action<Platform>? _onSquashEnd;

    [RuntimeOnly]
    private int _warmFloatTweens;

    // Reusable one-shot return handlers of the effects a landing puts on a platform.
    [RuntimeOnly]
    private Stack<PooledReturn<SpriteRenderer>>? _rippleReturns;

    [RuntimeOnly]
    private Stack<PooledReturn<ParticleBurst>>? _sparkReturns;

    public PlatformSettings platformSettings => _platformSettings;

    public TweenAnimation tweenAnimation => _tweenAnimation;

    /// <summary>The colour theme in force: rented platforms and effects take it, centre marks fade to its colours.</summary>
    public ColorTheme colorTheme
    {
        get => _colorTheme;
        set => _colorTheme = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The platform the ball has just landed on (or is flying to); the landing effects play on it.</summary>
    public Platform? targetPlatform
    {
        get => _targetPlatform;
        set => _targetPlatform = value;
    }

    /// <summary>
    /// The pool of road platforms, under the platform group. Its rent hook resets and themes each
    /// platform; its return hook raises the platform's return event. Made on first use.
    /// </summary>
    internal CommonPool<Platform> platformPool
    {
        get
        {
            EnsureEffectPools();
            return _platformPool!;
        }
    }

    /// <summary>The pool of landing ripple sprites, copies of the ripple template. Made on first use.</summary>
    internal SimplePool<SpriteRenderer> platformEffectPool
    {
        get
        {
            EnsureEffectPools();
            return _platformEffectPool!;
        }
    }

    /// <summary>The pool of landing sparks, copies of the spark template. Made on first use.</summary>
    internal SimplePool<ParticleBurst> sparkEffectPool
    {
        get
        {
            EnsureEffectPools();
            return _sparkEffectPool!;
        }
    }

    /// <summary>How far a ripple reaches past the platform's edges: twice the ripple sprite's border, in road units.</summary>
    internal float platformHitEffectSizeOffset
    {
        get
        {
            EnsureEffectPools();
            return _platformHitEffectSizeOffset;
        }
    }

    /// <summary>
    /// The effects of a landing on <see cref="targetPlatform"/>: a haptic pulse by the note's weight,
    /// the slabs' flash to the dark colours, the model's squash with the ball (then its scale back up),
    /// a spark at the ball's x on the slab surface, and as many ripples as the weight (at most
    /// <c>_weightAnimMaxNum</c>) fading and growing one after another. The spark and ripples stay on the
    /// platform and go back to their pools when the platform is returned.
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no target platform or no ball.</exception>
    public void PlayPlatformHitEffect()
    {
        var platform = _targetPlatform.IsAlive() ? _targetPlatform! : throw new InvalidOperationException("No platform has been landed on.");
        var ball = _ballSettings.ball.IsAlive() ? _ballSettings.ball! : throw new InvalidOperationException("The play object has no ball.");
        int weight = platform.note?.weight ?? 0;

        _weightHaptic.Haptic(weight, false);
        _tweenAnimation.platformHitColor.Play(platform, _colorTheme);
        _tweenAnimation.platformHitScaleDown.Play(platform.model);
        platform.PlayVerticalScaleAnim(ball, _onSquashEnd ??= OnSquashEnd);

        var sparks = sparkEffectPool;
        var spark = sparks.Rent();
        var node = platform.transform;
        spark.transform.SetParent(node, worldPositionStays: false);
        spark.transform.localPosition = new Vector3(ball.transform.position.X - node.position.X, platform.surfacePos.localPosition.Y, 0f);
        platform.onReturnOneShot += PooledReturn<ParticleBurst>.For(_sparkReturns ??= new Stack<PooledReturn<ParticleBurst>>(), sparks, spark);

        var ripples = ListCache<SpriteRenderer>.Instance;
        ripples.Clear();
        try
        {
            int count = Math.Min(weight, _weightAnimMaxNum);
            if (count > 0)
            {
                var pool = platformEffectPool;
                var size = new Vector2(platform.width + _platformHitEffectSizeOffset, platform.length + _platformHitEffectSizeOffset);
                for (int i = 0; i < count; i++)
                {
                    var ripple = pool.Rent();
                    ripple.size = size;
                    ripple.transform.SetParent(node, worldPositionStays: false);
                    ripples.Add(ripple);
                    platform.onReturnOneShot += PooledReturn<SpriteRenderer>.For(_rippleReturns ??= new Stack<PooledReturn<SpriteRenderer>>(), pool, ripple);
                }
            }

            _tweenAnimation.platformDoWeight.Play(ripples);
        }
        finally
        {
            ripples.Clear();
        }
    }

    /// <summary>
    /// Brings a newly placed road object in: it starts 5 units further along the road and slides to
    /// <paramref name="posZ"/> over half a second of music (shorter at a higher pitch), easing in and out.
    /// </summary>
    public void PlaySpawnAnim(Transform node, float posZ)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.SetLocalPosZ(posZ + 5f);
        node.TweenLocalMoveZ(posZ, SpawnSlideSeconds / pitch).SetEase(Ease.InOutSine);
    }

    /// <summary>Called on every safe landing; the ball shows no rebound.</summary>
    public void PlayBallReboundAnim()
    {
    }

    /// <summary>
    /// Fills the platform and trap pools, the generator's queue and the tween pool for the loaded
    /// level's busiest stretch of road, so that laying the road allocates nothing in play however its
    /// patterns fall. A platform is laid a look-ahead before its note and has left the view (and gone
    /// back to its pool) before the carrier is another look-ahead past it: the camera sees less far
    /// behind the ball than the road is laid ahead of it. So the road holds at most the notes within
    /// two look-aheads (and a second of margin), plus those before the level's start, which are laid
    /// at once behind the ball and may never be seen; beside each platform a trap pattern lays a trap
    /// in every other lane. The float tweens running at once are at most the arrival slides of what is
    /// laid within one slide, the adaptive width's tweens of every road object (a platform's two slabs,
    /// a trap's tile) for each change within one width tween (a change takes a streak of landings), and
    /// the level end's fly-out and fade. The objects are rented all at once and returned, so each has
    /// woken and the scene's lists have had room for all of them. Pools only grow.
    /// </summary>
    private void ReserveRoadObjects()
    {
        var level = _level ?? throw new InvalidOperationException("No level is loaded.");
        var positions = (float[])_notePositions.Clone();
        Array.Sort(positions);
        float startZ = level.StartTime() * _carrierSpeed;
        int beforeStart = 0;
        while (beforeStart < positions.Length && positions[beforeStart] < startZ)
        {
            beforeStart++;
        }

        var platforms = platformPool;
        var traps = trapPool;
        int lanes = traps is null ? 1 : Math.Max(laneNum, 1);
        int platformCount = MostWithin(positions, ((2f * _preloadTime) + 1f) * _carrierSpeed) + beforeStart;
        int trapCount = platformCount * (lanes - 1);
        int slides = MostWithin(positions, (SpawnSlideSeconds + CarrierSnapFrameTime) * _carrierSpeed) * lanes;
        int combo = Math.Max((int)MathF.Ceiling(Math.Min(_platformSettings.centerComboTimes, _platformSettings.edgeComboTimes)), 1);
        int widthChanges = 1 + (MostWithin(positions, (PlatformScaler.WidthTweenDuration + CarrierSnapFrameTime) * _carrierSpeed) / combo);
        int floatTweens = slides + (widthChanges * ((2 * platformCount) + trapCount)) + LevelEndTweens;
        EnsurePlatformGenerator().ReserveQueue(platformCount);
        if (platforms.count >= platformCount && (traps?.count ?? 0) >= trapCount && floatTweens <= _warmFloatTweens)
        {
            return;
        }

        var rentedPlatforms = new Platform[platformCount];
        var rentedTraps = new Transform[trapCount];
        for (int i = 0; i < platformCount; i++)
        {
            rentedPlatforms[i] = platforms.Rent();
        }

        for (int i = 0; i < trapCount; i++)
        {
            rentedTraps[i] = traps!.Rent();
        }

        // Tweens started and killed at once are in the tween pool from the next tween pass on.
        int objects = platformCount + trapCount;
        for (int i = 0; objects > 0 && i < floatTweens; i++)
        {
            var node = Node(i % objects);
            node.TweenLocalMoveZ(node.localPosition.Z, SpawnSlideSeconds);
        }

        _warmFloatTweens = Math.Max(_warmFloatTweens, objects > 0 ? floatTweens : 0);
        for (int i = 0; i < objects; i++)
        {
            Tweens.Kill(Node(i));
        }

        foreach (var platform in rentedPlatforms)
        {
            platforms.Return(platform);
        }

        foreach (var trap in rentedTraps)
        {
            traps!.Return(trap);
        }

        Transform Node(int i) => i < platformCount ? rentedPlatforms[i].transform : rentedTraps[i - platformCount];
    }

    // The most of the sorted road positions that lie within one stretch of the given length.
    private static int MostWithin(float[] sorted, float length)
    {
        int most = 0;
        for (int first = 0, end = 0; first < sorted.Length; first++)
        {
            while (end < sorted.Length && sorted[end] - sorted[first] <= length)
            {
                end++;
            }

            most = Math.Max(most, end - first);
        }

        return most;
    }

    /// <summary>
    /// Sets the landing-effect templates and tunables (for tests and scenes built without content)
    /// and makes the platform and effect pools afresh; pooled objects of earlier pools are destroyed.
    /// A platform template given here becomes the platform pool's template; otherwise the current one stays.
    /// </summary>
    internal void ConfigureEffects(
        SpriteRenderer platformHitEffect,
        ParticleBurst sparkEffect,
        Platform? platformTemplate = null,
        PlatformSettings? platformSettings = null,
        TweenAnimation? tweenAnimation = null,
        WeightHaptic? weightHaptic = null,
        int? weightAnimMaxNum = null)
    {
        _platformHitEffect = platformHitEffect ?? throw new ArgumentNullException(nameof(platformHitEffect));
        _sparkEffect = sparkEffect ?? throw new ArgumentNullException(nameof(sparkEffect));
        _platformSettings = platformSettings ?? _platformSettings;
        _tweenAnimation = tweenAnimation ?? _tweenAnimation;
        _weightHaptic = weightHaptic ?? _weightHaptic;
        _weightAnimMaxNum = weightAnimMaxNum ?? _weightAnimMaxNum;

        _platformTemplate = platformTemplate ?? _platformPool?.template ?? _platformTemplate;
        ClearEffectPools();
        EnsureEffectPools();
    }

    /// <summary>Destroys the pooled objects of the platform and effect pools and forgets the pools; rented objects stay.</summary>
    internal void ClearEffectPools()
    {
        _platformPool?.Clear(callOnBeforeRent: false);
        _platformEffectPool?.Clear(callOnBeforeRent: false);
        _sparkEffectPool?.Clear(callOnBeforeRent: false);
        _platformPool = null;
        _platformEffectPool = null;
        _sparkEffectPool = null;
    }

    private void EnsureEffectPools()
    {
        if (_platformPool is not null)
        {
            return;
        }

        var platforms = new CommonPool<Platform>(_platformTemplate, _platformSettings.platformGroup);
        platforms.onBeforeRentEv += PlatformPoolOnBeforeRentEv;
        platforms.onBeforeReturnEv += static p => p.TriggerReturnEv();

        var effects = new SimplePool<SpriteRenderer>(_platformHitEffect, null);
        effects.onBeforeRentEv += PlatformEffectPoolOnBeforeRentEv;

        _platformPool = platforms;
        _platformEffectPool = effects;
        _sparkEffectPool = new SimplePool<ParticleBurst>(_sparkEffect, null);
        _platformHitEffectSizeOffset = _platformHitEffect?.sprite is { } sprite ? sprite.border.W / sprite.pixelsPerUnit * 2f : 0f;
    }

    /// <summary>
    /// Dresses a rented platform: finishes its arrival slide, stops what its last use left running,
    /// stands it still, shows the current theme, turns its sideways move on and, on a low-end device,
    /// hides its reflection.
    /// </summary>
    private void PlatformPoolOnBeforeRentEv(Platform platform)
    {
        if (Tweens.IsTweening(platform.transform))
        {
            Tweens.Complete(platform.transform);
        }

        platform.ResetForReuse();
        platform.horizontalSpeed = 0f;
        platform.ApplyColorTheme(_colorTheme);
        platform.enabled = true;
        if (world.renderSettings.isLowQuality)
        {
            platform.DisableReflection();
        }
    }

    /// <summary>Gives a rented ripple the template's drawn size, the theme's effect colour and a unit scale.</summary>
    private void PlatformEffectPoolOnBeforeRentEv(SpriteRenderer effect)
    {
        if (_platformHitEffect.IsAlive())
        {
            effect.size = _platformHitEffect!.size;
        }

        effect.color = _colorTheme.platformEffectColor;
        effect.transform.localScale = Vector3.One;
    }

    // The end of a landing squash: the platform that was squashed (not whichever platform is the
    // target by now) scales back to rest.
    private void OnSquashEnd(Platform squashed)
    {
        if (!squashed.IsAlive())
        {
            return;
        }

        var model = squashed.model;
        Tweens.Kill(model);
        _tweenAnimation.platformHitScaleUp.Play(model);
    }
}
