using System.Numerics;
using Zarvell.Engine;

namespace Zarvell.Gameplay;

/// <summary>
/// Decides which rented platforms carry a gem: it counts the platform pool's rents and puts a gem on
/// a platform every <see cref="lower"/> to <see cref="upper"/> (exclusive) rents after a start offset,
/// up to a cap that grows with the level's note count. The ball collects a gem by touching it; a
/// collected gem bursts, and gems and bursts go back to their pools with the platform that carries them.
/// </summary>
[Serializable]
public sealed class GemGenerator
{
    /// <summary>The default tag of gem colliders.</summary>
    public const string DefaultGemTag = "Gem";

    private Ball? _ball;
    private Transform? _gemTemplate;
    private ParticleBurst? _gemExplodeEffectTemplate;
    private int _start = 10;
    private int _lower = 10;
    private int _upper = 30;
    private float _ratio = 0.05f;
    private string _gemTag = DefaultGemTag;

    [RuntimeOnly]
    private int _awardMax;

    [RuntimeOnly]
    private int _awardCnt;

    [RuntimeOnly]
    private int _platformCnt;

    [RuntimeOnly]
    private int _interval;

    [RuntimeOnly]
    private int _index;

    [RuntimeOnly]
    private SimplePool<Transform>? _gemPool;

    [RuntimeOnly]
    private SimplePool<ParticleBurst>? _gemExplodeEffectPool;

    [RuntimeOnly]
    private CommonPool<Platform>? _platformPool;

    [RuntimeOnly]
    private Ball? _subscribedBall;

    [RuntimeOnly]
    private RandomService? _random;

    [RuntimeOnly]
    private Action<Platform>? _onPlatformBeforeRent;

    [RuntimeOnly]
    private Action<Collider>? _onBallTriggerEnter;

    [RuntimeOnly]
    private Stack<PooledReturn<Transform>>? _gemReturns;

    [RuntimeOnly]
    private Stack<PooledReturn<ParticleBurst>>? _burstReturns;

    /// <summary>Gems collected in this run.</summary>
    public int achievedGemNum { get; set; }

    /// <summary>Gems allowed in this run.</summary>
    public int awardMax => _awardMax;

    /// <summary>Gems placed in this run.</summary>
    public int awardCnt => _awardCnt;

    /// <summary>Platform rents counted in this run.</summary>
    public int platformCnt => _platformCnt;

    /// <summary>The current interval between gem platforms, in rents.</summary>
    public int interval => _interval;

    /// <summary>The rent count of the last gem platform (the start offset before the first).</summary>
    public int index => _index;

    public Ball? ball
    {
        get => _ball;
        init => _ball = value;
    }

    public Transform? gemTemplate
    {
        get => _gemTemplate;
        init => _gemTemplate = value;
    }

    public ParticleBurst? gemExplodeEffectTemplate
    {
        get => _gemExplodeEffectTemplate;
        init => _gemExplodeEffectTemplate = value;
    }

    /// <summary>Rents counted before the first interval begins.</summary>
    public int start
    {
        get => _start;
        init => _start = value;
    }

    /// <summary>The smallest interval between gem platforms (inclusive).</summary>
    public int lower
    {
        get => _lower;
        init => _lower = value;
    }

    /// <summary>The interval's bound (exclusive).</summary>
    public int upper
    {
        get => _upper;
        init => _upper = value;
    }

    /// <summary>Gems allowed per note of the level.</summary>
    public float ratio
    {
        get => _ratio;
        init => _ratio = value;
    }

    /// <summary>The tag of gem colliders.</summary>
    public string gemTag
    {
        get => _gemTag;
        init => _gemTag = value ?? DefaultGemTag;
    }

    /// <summary>The pool of gems; none without a gem template.</summary>
    public SimplePool<Transform>? gemPool => EnsurePools() ? _gemPool : null;

    /// <summary>The pool of gem bursts; none without a burst template.</summary>
    public SimplePool<ParticleBurst>? gemExplodeEffectPool => EnsurePools() ? _gemExplodeEffectPool : null;

    /// <summary>
    /// The set-up for a loaded level: counters from the start, the cap from the note count (clamped
    /// to <paramref name="awardLower"/> and <paramref name="awardUpper"/>), and the rent hook on
    /// <paramref name="platformPool"/> (it must come after the play object's own hook). The ball's
    /// trigger contacts collect gems from here on.
    /// </summary>
    public void Init(int noteCount, CommonPool<Platform> platformPool, RandomService random, int awardLower, int awardUpper, Ball? fallbackBall = null)
    {
        ArgumentNullException.ThrowIfNull(platformPool);
        _random = random ?? throw new ArgumentNullException(nameof(random));
        _awardMax = Math.Clamp((int)(_ratio * noteCount), awardLower, Math.Max(awardLower, awardUpper));
        Reset();
        _onPlatformBeforeRent ??= OnPlatformBeforeRent;
        if (!ReferenceEquals(_platformPool, platformPool))
        {
            if (_platformPool is not null)
            {
                _platformPool.onBeforeRentEv -= _onPlatformBeforeRent;
            }

            _platformPool = platformPool;
            platformPool.onBeforeRentEv += _onPlatformBeforeRent;
        }

        SubscribeBall(_ball ?? fallbackBall);
        EnsurePools();
    }

    /// <summary>The counters of a new run; the cap and the subscriptions stay.</summary>
    public void Reset()
    {
        _awardCnt = 0;
        _platformCnt = 0;
        _interval = NextInterval();
        _index = _start;
        achievedGemNum = 0;
    }

    /// <summary>
    /// The platform rent hook: counts the rent while the cap is not reached, and when the count is
    /// due puts a gem on the platform where the gem template places it; the gem goes back to its pool
    /// with the platform.
    /// </summary>
    public void OnPlatformBeforeRent(Platform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (_awardCnt >= _awardMax)
        {
            return;
        }

        int c = _platformCnt;
        _platformCnt = c + 1;
        if (c != _index + _interval)
        {
            return;
        }

        _index = c;
        _interval = NextInterval();
        _awardCnt++;
        var pool = gemPool;
        if (pool is null)
        {
            return;
        }

        var gem = pool.Rent();
        gem.SetParent(platform.transform, worldPositionStays: false);
        platform.onReturnOneShot += PooledReturn<Transform>.For(_gemReturns ??= new Stack<PooledReturn<Transform>>(), pool, gem);
    }

    /// <summary>
    /// A trigger contact of the ball: a gem collider (the gem tag, a gem, on a platform) is collected:
    /// the gem hides, a burst plays where it was, and the count grows. Any other contact is ignored.
    /// </summary>
    public void OnBallTriggerEnter(Collider collider)
    {
        if (collider is null || collider.sceneObject.tag != _gemTag)
        {
            return;
        }

        var gem = collider.GetComponentInParent<Gem>(includeInactive: true);
        var platform = collider.GetComponentInParent<Platform>(includeInactive: true);
        if (gem is null || platform is null || !gem.sceneObject.activeSelf)
        {
            return;
        }

        gem.sceneObject.SetActive(false);
        if (gemExplodeEffectPool is { } bursts)
        {
            var burst = bursts.Rent();
            burst.transform.SetParent(platform.transform, worldPositionStays: false);
            if (!burst.playOnEnable)
            {
                burst.Play();
            }

            platform.onReturnOneShot += PooledReturn<ParticleBurst>.For(_burstReturns ??= new Stack<PooledReturn<ParticleBurst>>(), bursts, burst);
        }

        achievedGemNum++;
    }

    /// <summary>Shows the theme's gem colour on every gem, pooled or on the road (they share the template's material).</summary>
    public void ApplyColorTheme(ColorTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        if (TemplateRenderer() is { } renderer)
        {
            // The upper facets shine lighter.
            renderer.sharedMaterial.color = theme.gemColor;
            renderer.sharedMaterial.SetColor(Material.GradientColorProperty, Color.Lerp(theme.gemColor, Color.white, ShineShare));
        }
    }

    /// <summary>
    /// Makes sure the pools hold <paramref name="count"/> gems and bursts that have woken, so that
    /// play makes none; each is rented, moved clear of the road and returned.
    /// </summary>
    public void WarmUp(int count)
    {
        if (gemPool is not { } gems)
        {
            return;
        }

        var bursts = gemExplodeEffectPool;
        var rentedGems = new List<Transform>();
        var rentedBursts = new List<ParticleBurst>();
        while (gems.count + rentedGems.Count < count)
        {
            var gem = gems.Rent();
            rentedGems.Add(gem);
        }

        while (bursts is not null && bursts.count + rentedBursts.Count < count)
        {
            rentedBursts.Add(bursts.Rent());
        }

        foreach (var burst in rentedBursts)
        {
            bursts!.Return(burst);
        }

        foreach (var gem in rentedGems)
        {
            gems.Return(gem);
        }

        // The free lists of return handlers grow with the gems on the road; fill them now.
        var gemReturns = _gemReturns ??= new Stack<PooledReturn<Transform>>();
        var burstReturns = _burstReturns ??= new Stack<PooledReturn<ParticleBurst>>();
        PooledReturn<Transform>.Reserve(gemReturns, count);
        PooledReturn<ParticleBurst>.Reserve(burstReturns, count);
    }

    /// <summary>
    /// Readies every platform waiting in <paramref name="platformPool"/> to carry a gem and a burst
    /// without allocating in play: each is rented, given a gem, a burst and a return handler, and
    /// returned (which gives the gem and burst back). Rents here are not counted.
    /// </summary>
    public void PrepareCarriers(CommonPool<Platform> platformPool)
    {
        ArgumentNullException.ThrowIfNull(platformPool);
        if (gemPool is not { } gems)
        {
            return;
        }

        int awardCnt = _awardCnt;
        _awardCnt = int.MaxValue;
        try
        {
            // The pool hands out its oldest platform first, so renting and returning one at a time
            // goes through every waiting platform once.
            var bursts = gemExplodeEffectPool;
            for (int i = platformPool.count; i > 0; i--)
            {
                var platform = platformPool.Rent();
                var gem = gems.Rent();
                gem.SetParent(platform.transform, worldPositionStays: false);
                platform.onReturnOneShot += PooledReturn<Transform>.For(_gemReturns ??= new Stack<PooledReturn<Transform>>(), gems, gem);
                if (bursts is not null)
                {
                    var burst = bursts.Rent();
                    burst.transform.SetParent(platform.transform, worldPositionStays: false);
                    platform.onReturnOneShot += PooledReturn<ParticleBurst>.For(_burstReturns ??= new Stack<PooledReturn<ParticleBurst>>(), bursts, burst);
                }

                // A landing's spark and ripples share the platform's list of return handlers with the
                // gem and its burst: room for all of them now, so the list never grows in play.
                for (int k = 0; k < LandingEffectsPerPlatform; k++)
                {
                    platform.onReturnOneShot += NoReturn;
                }

                platformPool.Return(platform);
            }
        }
        finally
        {
            _awardCnt = awardCnt;
        }
    }

    // The share of white in the colour the gems' upper facets shine towards.
    private const float ShineShare = 0.55f;

    // The most return handlers a landing adds to a platform: its spark and two ripples.
    private const int LandingEffectsPerPlatform = 3;

    private static void NoReturn()
    {
    }

    /// <summary>Destroys the pooled gems and bursts, drops the rent hook and the contact subscription.</summary>
    public void Dispose()
    {
        _gemPool?.Clear(callOnBeforeRent: false);
        _gemExplodeEffectPool?.Clear(callOnBeforeRent: false);
        if (_platformPool is not null && _onPlatformBeforeRent is not null)
        {
            _platformPool.onBeforeRentEv -= _onPlatformBeforeRent;
        }

        _platformPool = null;
        SubscribeBall(null);
    }

    private int NextInterval() => (_random ?? RandomService.Current).Range(_lower, _upper);

    private void SubscribeBall(Ball? ball)
    {
        if (ReferenceEquals(ball, _subscribedBall))
        {
            return;
        }

        _onBallTriggerEnter ??= OnBallTriggerEnter;
        if (_subscribedBall is not null)
        {
            _subscribedBall.onTriggerEnterEv -= _onBallTriggerEnter;
        }

        _subscribedBall = ball;
        if (ball is not null)
        {
            ball.onTriggerEnterEv += _onBallTriggerEnter;
        }
    }

    private bool EnsurePools()
    {
        if (_gemPool is null && _gemTemplate.IsAlive())
        {
            _gemPool = new SimplePool<Transform>(_gemTemplate, null);
            var shared = TemplateRenderer();
            _gemPool.onCreateInstanceEv += gem =>
            {
                // Every gem draws with the template's material, so one colour change reaches all.
                if (shared is not null && gem.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } renderer)
                {
                    renderer.sharedMaterial = shared.sharedMaterial;
                }
            };
        }

        if (_gemExplodeEffectPool is null && _gemExplodeEffectTemplate.IsAlive())
        {
            _gemExplodeEffectPool = new SimplePool<ParticleBurst>(_gemExplodeEffectTemplate, null);
            _gemExplodeEffectPool.onCreateInstanceEv += static burst => burst.Reserve();
        }

        return _gemPool is not null;
    }

    private MeshRenderer? TemplateRenderer() =>
        _gemTemplate.IsAlive() ? _gemTemplate!.GetComponentInChildren<MeshRenderer>(includeInactive: true) : null;
}
