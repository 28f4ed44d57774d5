using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Zarvell.Dao;
using Zarvell.Engine;
using Zarvell.Gameplay;

namespace Zarvell.Desktop.Scenes;

/// <summary>
/// A run of one level on the real play object, with a tone track made for the level as its song. The
/// player steers with the mouse; with autoplay a bot drives the same drag path. Without autoplay a
/// run that ends starts again after a short pause, so a person can keep playing.
/// </summary>
internal static class RoadScene
{
    /// <summary>Seconds between the end of a run and the next one, when a person plays.</summary>
    public const float RestartDelay = 1.5f;

    /// <summary>
    /// Builds the scene in <paramref name="world"/>. With <paramref name="autoplay"/>, the world's
    /// input becomes a scripted pointer over <paramref name="screenInput"/> (the window's own input,
    /// or none headless) and a bot steers it.
    /// </summary>
    /// <param name="gamePlay">A play object with a song loaded into it; none: one is built with a tone track for the level.</param>
    /// <param name="themes">The model, scenery and colour theme indices of the run (-1: random); the scenery themes come from the content when it has them.</param>
    public static RoadSceneDirector Create(World world, QuonData level, bool autoplay, IInputSource? screenInput = null, ZarvellGamePlay? gamePlay = null, (int model, int scenery, int color)? themes = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(level);

        var options = new RoadRunOptions { sceneryFromContent = true, themes = themes ?? (-1, -1, -1) };
        int platformCount = 0;
        foreach (var group in level.noteGroups)
        {
            platformCount += group.notes.Count;
        }

        RoadRun run;
        if (gamePlay is null)
        {
            // The tone track of the level: a blip at every note, pitched by its weight.
            var times = new List<float>(platformCount);
            var weights = new List<int>(platformCount);
            foreach (var group in level.noteGroups)
            {
                foreach (var note in group.notes)
                {
                    times.Add(level.ToActualTime(note.time));
                    weights.Add(note.weight);
                }
            }

            float length = level.LastNoteTime() + options.fadeOutDuration + 3f;
            run = RoadRun.Create(world, level, ToneTrack.Create("road", times, weights, length), options);
        }
        else
        {
            run = RoadRun.Create(world, gamePlay, level, clip: null, options);
        }

        AutoplayBot? bot = null;
        if (autoplay)
        {
            var pointer = new ScriptedPointer { screenSource = screenInput };
            if (screenInput is null)
            {
                pointer.dpi = InputState.FallbackDpi;
            }

            pointer.position = new Vector2(pointer.screenWidth / 2f, pointer.screenHeight / 2f);
            world.inputSource = pointer;
            bot = run.AddBot(pointer);
        }

        var hud = new SceneObject("Hud", world);
        var label = hud.AddComponent<ScreenLabel>();
        label.x = 24f;
        label.y = 22f;
        label.fontSize = 34f;
        label.color = Color.white;

        var director = new SceneObject("RoadScene", world).AddComponent<RoadSceneDirector>();
        director.Configure(run, label, bot, restart: !autoplay, platformCount: platformCount);
        return director;
    }
}

/// <summary>Starts the run, shows score and progress, and restarts or finishes when the run ends.</summary>
internal sealed class RoadSceneDirector : Behaviour
{
    private RoadRun? _run;
    private ScreenLabel? _label;
    private bool _restart;
    private float _endedFor;
    private int _shownScore = -1;
    private int _shownPercent = -1;

    /// <summary>The run of the scene.</summary>
    public RoadRun run => _run ?? throw new InvalidOperationException("The scene is not configured.");

    /// <summary>The bot, when the scene plays itself.</summary>
    public AutoplayBot? bot { get; private set; }

    /// <summary>Platforms of the level, the start platform included.</summary>
    public int platformCount { get; private set; }

    /// <summary>Runs started so far.</summary>
    public int runs { get; private set; }

    /// <summary>The first run's end, kept when later runs start; none until a run ends.</summary>
    public RunResult? firstResult { get; private set; }

    /// <summary>Raised once, at the end of the first run.</summary>
    public event Action<RunResult>? finished;

    internal void Configure(RoadRun run, ScreenLabel label, AutoplayBot? bot, bool restart, int platformCount)
    {
        _run = run;
        _label = label;
        this.bot = bot;
        _restart = restart;
        this.platformCount = platformCount;
    }

    protected override void Start() => StartRun();

    protected override void Update()
    {
        if (_run is null)
        {
            return;
        }

        if (_run.result is { } result)
        {
            if (firstResult is null)
            {
                firstResult = result;
                world.logger.LogInformation("The run ended: {Result}", result.ToResultLine());
                finished?.Invoke(result);
            }

            _endedFor += Time.deltaTime;
            if (_restart && _endedFor >= RoadScene.RestartDelay)
            {
                StartRun();
            }
        }

        UpdateLabel();
    }

    private void StartRun()
    {
        _endedFor = 0f;
        runs++;
        _run!.Start();
    }

    private void UpdateLabel()
    {
        var play = _run!.gamePlay;
        int score = play.score;
        int percent = (int)MathF.Floor(Math.Clamp(play.progress - play.roundCnt, 0f, 1f) * 100f);
        if (_run.result is not null)
        {
            percent = _run.result.Value.won ? 100 : percent;
        }

        if (score == _shownScore && percent == _shownPercent)
        {
            return;
        }

        _shownScore = score;
        _shownPercent = percent;
        _label!.text = string.Create(CultureInfo.InvariantCulture, $"{score} / {platformCount - 1}   {percent}%");
    }
}
