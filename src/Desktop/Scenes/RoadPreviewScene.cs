using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// A first look at a level: its platforms laid along the road at the note times, carried towards a
/// ball that hops from platform to platform in time with a tone track made for the level. The real
/// play object replaces this scene; until then it shows that road, clock and audio agree.
/// </summary>
internal static class RoadPreviewScene
{
    /// <summary>Road units the carrier moves per second of song.</summary>
    public const float CarrierSpeed = 5f;

    public static readonly Vector3 PlatformSize = new(2.4f, 0.4f, 1.2f);

    public static readonly Color Background = new(0.09f, 0.07f, 0.19f);

    /// <summary>Colour at the bottom of a platform and, as its gradient, at the top.</summary>
    public static readonly Color PlatformColor = new(0.09f, 0.42f, 0.68f);

    public static readonly Color PlatformTopColor = new(0.42f, 0.95f, 0.9f);

    public static readonly Color BallColor = new(1f, 0.74f, 0.3f);

    private const float BallRadius = 0.3f;

    // Sideways sway of the road: amplitude in units, period in road units.
    private const float SwayAmplitude = 1.4f;
    private const float SwayPeriod = 45f;

    /// <summary>Builds the scene in <paramref name="world"/> and returns its director.</summary>
    public static RoadPreview Create(World world, QuonData level)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(level);

        var times = new List<float>();
        var weights = new List<int>();
        foreach (var group in level.noteGroups)
        {
            foreach (var note in group.notes)
            {
                times.Add(level.ToActualTime(note.time));
                weights.Add(note.weight);
            }
        }

        world.renderSettings.fog = true;
        world.renderSettings.fogColor = Background;
        world.renderSettings.fogStartDistance = 10f;
        world.renderSettings.fogEndDistance = 50f;
        world.renderSettings.ambientLight = new Color(0.42f, 0.4f, 0.5f);

        // The carrier holds the platforms; it moves towards -z as the song plays, so that the
        // platform of a note reaches the ball (at z = 0) exactly when that note sounds.
        var carrier = new SceneObject("Carrier", world);
        var platformMaterial = new Material("standard", "platform") { color = PlatformColor };
        platformMaterial.SetColor(Material.GradientColorProperty, PlatformTopColor);
        var lanes = new float[times.Count];
        for (int i = 0; i < times.Count; i++)
        {
            float z = times[i] * CarrierSpeed;
            lanes[i] = SwayAmplitude * MathF.Sin(2f * MathF.PI * z / SwayPeriod);
            var platform = new SceneObject($"Platform {i}", world);
            platform.transform.SetParent(carrier.transform, worldPositionStays: false);
            platform.transform.localPosition = new Vector3(lanes[i], -PlatformSize.Y / 2f, z);
            platform.transform.localScale = PlatformSize;
            var renderer = platform.AddComponent<MeshRenderer>();
            renderer.mesh = PrimitiveMesh.Box;
            renderer.sharedMaterial = platformMaterial;
        }

        var ballObject = new SceneObject("Ball", world);
        var collider = ballObject.AddComponent<SphereCollider>();
        collider.radius = BallRadius;
        var ball = ballObject.AddComponent<Ball>();
        ballObject.transform.localPosition = new Vector3(lanes[0], BallRadius, 0f);
        var model = new SceneObject("Model", world);
        model.transform.SetParent(ballObject.transform, worldPositionStays: false);
        model.transform.localScale = new Vector3(BallRadius * 2f);
        var ballRenderer = model.AddComponent<MeshRenderer>();
        ballRenderer.mesh = PrimitiveMesh.Sphere;
        ballRenderer.color = BallColor;
        ball.Configure(model.transform, smokeTrail: null);

        var cameraObject = new SceneObject("Camera", world);
        cameraObject.transform.localPosition = new Vector3(0f, 4.6f, -6.8f);
        cameraObject.transform.localEulerAngles = new Vector3(22f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = Background;
        camera.fieldOfView = 60f;
        camera.farClipPlane = 150f;
        var follow = cameraObject.AddComponent<FollowCamera>();
        follow.target = ballObject.transform;

        var hud = new SceneObject("Hud", world);
        var label = hud.AddComponent<ScreenLabel>();
        label.x = 24f;
        label.y = 22f;
        label.fontSize = 34f;
        label.color = Color.white;

        float length = times[^1] + 2f;
        var clip = ToneTrack.Create("road-preview", times, weights, length);
        var songObject = new SceneObject("Song", world);
        var source = songObject.AddComponent<AudioSource>();
        source.clip = clip;

        var directorObject = new SceneObject("RoadPreview", world);
        var director = directorObject.AddComponent<RoadPreview>();
        var sparkObject = new SceneObject("Spark", world);
        var spark = sparkObject.AddComponent<ParticleBurst>();
        spark.playOnEnable = false;
        spark.count = 14;
        spark.lifetime = 0.45f;
        spark.startSpeed = 3.5f;
        spark.startSize = 0.14f;
        spark.startColor = PlatformTopColor;
        spark.endColor = new Color(PlatformTopColor.r, PlatformTopColor.g, PlatformTopColor.b, 0f);

        director.Configure(times.ToArray(), lanes, carrier.transform, ball, label, source, spark);
        return director;
    }
}

/// <summary>
/// Runs the preview: reads the song clock, moves the carrier, places the ball on its hop and writes
/// the label. The song starts from the beginning again when it ends.
/// </summary>
internal sealed class RoadPreview : Behaviour
{
    private float[] _times = [];
    private float[] _lanes = [];
    private Transform? _carrier;
    private Ball? _ball;
    private ParticleBurst? _spark;
    private ScreenLabel? _label;
    private AudioSource? _source;
    private AudioSourcePlayer? _player;
    private SmoothAudioTime? _clock;
    private int _segment;
    private int _shownTenths = -1;
    private int _shownPassed = -1;
    private bool _appPaused;
    private bool _silent;

    /// <summary>Song time in seconds, as the scene shows it.</summary>
    public float songTime => _clock?.time ?? 0f;

    /// <summary>Platforms the ball has reached in this pass of the song.</summary>
    public int passed { get; private set; }

    public int platformCount => _times.Length;

    /// <summary>Times the song has started from its beginning again.</summary>
    public int loops { get; private set; }

    internal void Configure(float[] times, float[] lanes, Transform carrier, Ball ball, ScreenLabel label, AudioSource source, ParticleBurst? spark = null)
    {
        _spark = spark;
        _times = times;
        _lanes = lanes;
        _carrier = carrier;
        _ball = ball;
        _label = label;
        _source = source;
        var player = new AudioSourcePlayer(source);
        _player = player;
        _clock = new SmoothAudioTime(() => player);
    }

    protected override void Start() => Restart();

    protected override void Update()
    {
        if (_player is null || _clock is null || _appPaused || _silent)
        {
            return;
        }

        if (_player.isPlaying)
        {
            _clock.Update();
        }
        else
        {
            // The song ran out: go round again.
            loops++;
            world.logger.LogInformation("The preview song ended at {Time:0.00} s; starting it again", _clock.time);
            Restart();
        }

        Place(_clock.time);
    }

    protected override void OnApplicationPause(bool paused)
    {
        _appPaused = paused;
        if (_player is null)
        {
            return;
        }

        if (paused)
        {
            _player.Pause();
        }
        else
        {
            _ = _player.PlayAsync(CancellationToken.None);
        }
    }

    private void Restart()
    {
        if (_player is null || _clock is null)
        {
            return;
        }

        _source!.Stop();
        _segment = 0;
        _clock.Reset(0f);
        _ = _player.PlayAsync(CancellationToken.None);
        if (!_player.isPlaying)
        {
            // Without a playing song there is no clock to follow; stay at the start instead of retrying every frame.
            _silent = true;
            world.logger.LogError("The preview song could not be played; the road stays at its start");
        }

        Place(0f);
    }

    /// <summary>Puts the carrier, the ball and the label where they are at song time <paramref name="t"/>.</summary>
    private void Place(float t)
    {
        var carrier = _carrier!;
        carrier.localPosition = new Vector3(0f, 0f, -t * RoadPreviewScene.CarrierSpeed);

        var times = _times;
        int before = _segment;
        while (_segment + 1 < times.Length && t >= times[_segment + 1])
        {
            _segment++;
        }

        if (_segment != before && _spark is not null)
        {
            // A burst of sparks where the ball lands.
            _spark.transform.localPosition = new Vector3(_lanes[_segment], 0.05f, 0f);
            _spark.Play();
        }

        passed = t >= times[0] ? _segment + 1 : 0;
        float rest = _ball!.radius;
        float x = _lanes[_segment];
        float y = rest;
        if (_segment + 1 < times.Length && t >= times[0])
        {
            float from = times[_segment];
            float gap = times[_segment + 1] - from;
            if (gap > 0f)
            {
                float s = Math.Clamp((t - from) / gap, 0f, 1f);
                x += (_lanes[_segment + 1] - x) * s;
                y += HopHeight(gap) * 4f * s * (1f - s);
            }
        }

        _ball.transform.localPosition = new Vector3(x, y, 0f);
        UpdateLabel(t);
    }

    /// <summary>Longer gaps make higher hops.</summary>
    private static float HopHeight(float gap) => Math.Clamp(gap * 2.2f, 0.35f, 2.6f);

    private void UpdateLabel(float t)
    {
        int tenths = (int)MathF.Floor(Math.Max(t, 0f) * 10f);
        if (tenths == _shownTenths && passed == _shownPassed)
        {
            return;
        }

        _shownTenths = tenths;
        _shownPassed = passed;
        int minutes = tenths / 600;
        int seconds = tenths / 10 % 60;
        _label!.text = string.Create(
            CultureInfo.InvariantCulture,
            $"{minutes}:{seconds:00}.{tenths % 10}  {passed} / {_times.Length}");
    }
}

/// <summary>Keeps the camera behind the ball, following its sideways movement part of the way.</summary>
internal sealed class FollowCamera : Behaviour
{
    /// <summary>Share of the ball's x the camera follows.</summary>
    public float followFactor { get; set; } = 0.5f;

    /// <summary>How fast the camera closes the gap, per second.</summary>
    public float followSpeed { get; set; } = 5f;

    public Transform? target { get; set; }

    protected override void LateUpdate()
    {
        if (!target.IsAlive())
        {
            return;
        }

        var p = transform.localPosition;
        float goal = target!.position.X * followFactor;
        float k = 1f - MathF.Exp(-followSpeed * Time.deltaTime);
        transform.localPosition = new Vector3(p.X + ((goal - p.X) * k), p.Y, p.Z);
    }
}
