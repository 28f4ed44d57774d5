using Microsoft.Extensions.Logging;

namespace Zarvell.Engine.Tests;

/// <summary>A world with a captured log and a hand-stepped headless host.</summary>
internal sealed class TestWorld : IDisposable
{
    public TestWorld(float dt = 0.1f)
    {
        var factory = MemoryLoggerProvider.CreateFactory(out var log);
        this.log = log;
        world = new World(new WorldOptions { loggerFactory = factory, randomSeed = 1 });
        host = new HeadlessHost(world, new FixedClock(dt));
    }

    public World world { get; }

    public HeadlessHost host { get; }

    public MemoryLoggerProvider log { get; }

    public IEnumerable<LogEntry> errors => log.AtLeast(LogLevel.Error);

    public void Step(int frames = 1) => host.Step(frames);

    public void Dispose() => world.Dispose();
}

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> journal { get; set; } = new();

    public string label { get; set; } = "r";

    public Action? onUpdate { get; set; }

    private void Add(string what) => journal.Add($"{label}.{what}");

    protected internal override void Awake() => Add("Awake");

    protected internal override void OnEnable() => Add("OnEnable");

    protected internal override void Start() => Add("Start");

    protected internal override void Update()
    {
        Add("Update");
        onUpdate?.Invoke();
    }

    protected internal override void LateUpdate() => Add("LateUpdate");

    protected internal override void OnDisable() => Add("OnDisable");

    protected internal override void OnDestroy() => Add("OnDestroy");

    protected internal override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
}
