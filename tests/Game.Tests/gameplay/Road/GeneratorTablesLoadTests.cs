/*
 * Runs the play object's table load against a scripted transport on which a table's request can be
 * made to fail, wait or recover. The constructor publishes one bundle per table and takes a loader
 * from the kit, and PlayObject builds a play object that uses this same loader. A test sets up the
 * transport first, then calls Load and reads the loader's reference counts, where -1 stands for a
 * bundle that is no longer held. Failures are compared by reference, so a test sees that the very
 * exception it planted comes out.
 */
using System.Numerics;
using Zarvell.Content;
using Zarvell.Engine;
using Zarvell.Engine.Assets;
using Zarvell.Game.Tests.Content;
using Zarvell.Gameplay;

namespace Zarvell.Game.Tests.Gameplay.Road;

/// <summary>
/// The play object's load of the generator's two tables ("pattern_config" and "move_config") from
/// content, when its template did not bring them: whatever fails, no bundle stays held and no failure
/// goes unheard.
/// </summary>
public sealed class GeneratorTablesLoadTests : IDisposable
{
    private const string Pattern = "pattern_config";
    private const string Move = "move_config";

    private readonly LoaderKit _kit = new();
    /// <summary>
    /// Shared by the play object and the assertions: the counts mean something only because both
    /// use the same instance.
    /// </summary>
    private readonly RealAssetBundleLoader _loader;

    public GeneratorTablesLoadTests()
    {
        // The built-in set is empty, so the tables exist only in the published set and a load has
        // to go through the transport, where a test can break it.
        _kit.InstallBuiltin(new ContentSet("builtin"));
        var cdn = new ContentSet("cdn")
            .Add(Pattern, Table(Pattern, GeneratorContent.PatternConfigJson))
            .Add(Move, Table(Move, GeneratorContent.MoveConfigJson));
        _kit.Publish(cdn, 5);
        _loader = _kit.Loader(LoaderKit.Settings());
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Failures and holds are keyed by this exact address, so the name has to be the bundle's own.
    /// </summary>
    private static string Url(string name) => LoaderKit.CdnFolder + "/" + name;

    /// <summary>
    /// Packs the JSON as the one text asset of a bundle, with bundle and asset under the same name.
    /// </summary>
    private static byte[] Table(string name, string json)
    {
        var w = new AssetBundleWriter(name);
        w.AddText(name, json);
        return w.ToArray();
    }

    /// <summary>
    /// Makes a new exception on every call, so a test that compares by reference has to keep the
    /// instance it passed to the transport.
    /// </summary>
    private static TransportException Broken(string name) =>
        new(TransportFailure.HttpStatus, Url(name), $"GET {Url(name)} failed: HTTP 503.", 503);

    [Fact]
    public void Both_tables_load_and_both_bundles_are_given_back()
    {
        var gamePlay = PlayObject();

        _kit.Run(() => gamePlay.Load(JumpLoopTests.NotesEvery(2f, 3)));

        // The lookup is filled from the loaded tables, so a value here shows the load went through
        // to its end and not just through the downloads.
        Assert.NotNull(gamePlay.patternWeightLookup);
        Assert.Equal(-1, _loader.GetRefCount(Pattern));
        Assert.Equal(-1, _loader.GetRefCount(Move));
    }

    [Fact]
    public void When_the_move_table_fails_the_pattern_tables_bundle_is_given_back()
    {
        var failure = Broken(Move);
        _kit.transport.Fail(Url(Move), failure);
        var gamePlay = PlayObject();

        var ex = _kit.Fails<Exception>(() => gamePlay.Load(JumpLoopTests.NotesEvery(2f, 3)));

        // One failure comes out as itself, not inside an AggregateException, and the transport's
        // own exception is its inner one.
        Assert.Same(failure, Assert.IsType<BundleUnavailableException>(ex).InnerException);
        Assert.Equal(-1, _loader.GetRefCount(Pattern));
        Assert.Equal(-1, _loader.GetRefCount(Move));
        // The pattern table did arrive, yet nothing of it is kept when its partner is missing.
        Assert.Null(gamePlay.patternWeightLookup);
    }

    [Fact]
    public void When_the_pattern_table_fails_the_move_tables_bundle_is_given_back_even_when_it_comes_later()
    {
        var failure = Broken(Pattern);
        _kit.transport.Fail(Url(Pattern), failure);
        // The move request stays open until the gate is set, so the pattern failure is there
        // first.
        var gate = _kit.transport.Hold(Url(Move));
        var gamePlay = PlayObject();

        // Started rather than run to its end, because the load cannot finish while the gate is
        // closed.
        var load = _kit.Start(() => gamePlay.Load(JumpLoopTests.NotesEvery(2f, 3)));
        // Makes sure the move request is really under way; otherwise the frames below would prove
        // nothing about waiting for it.
        _kit.Until(() => _kit.transport.Count(Url(Move)) == 1);
        _kit.host.Step(20);
        Assert.False(load.IsCompleted); // the failure waits for the other table's load to end
        gate.SetResult();
        _kit.Until(() => load.IsCompleted);

        // GetResult rethrows the task's exception without the AggregateException that Wait would
        // put around it, so the type check sees the real one.
        Assert.Same(failure, Assert.IsType<BundleUnavailableException>(Assert.ThrowsAny<Exception>(() => load.GetAwaiter().GetResult())).InnerException);
        Assert.Equal(-1, _loader.GetRefCount(Move));
        Assert.Equal(-1, _loader.GetRefCount(Pattern));
    }

    [Fact]
    public void When_both_tables_fail_neither_failure_is_lost()
    {
        var patternFailure = Broken(Pattern);
        var moveFailure = Broken(Move);
        _kit.transport.Fail(Url(Pattern), patternFailure);
        _kit.transport.Fail(Url(Move), moveFailure);
        var gamePlay = PlayObject();

        var ex = _kit.Fails<Exception>(() => gamePlay.Load(JumpLoopTests.NotesEvery(2f, 3)));

        var both = Assert.IsType<AggregateException>(ex);
        // The order is fixed too: pattern first, then move, each wrapped by the loader.
        Assert.Equal([patternFailure, moveFailure], both.InnerExceptions.Select(e => Assert.IsType<BundleUnavailableException>(e).InnerException));
        var logged = Assert.Single(_kit.log.entries, e => e.message.Contains("generator's tables", StringComparison.Ordinal));
        // The log entry carries the thrown exception itself, so both inner failures can be read
        // from the log.
        Assert.Same(ex, logged.exception);
    }

    [Fact]
    public void When_both_tables_fail_no_failure_is_left_unobserved()
    {
        var patternFailure = Broken(Pattern);
        var moveFailure = Broken(Move);
        _kit.transport.Fail(Url(Pattern), patternFailure);
        _kit.transport.Fail(Url(Move), moveFailure);
        var unobserved = new List<Exception>();
        void Record(object? sender, UnobservedTaskExceptionEventArgs e)
        {
            // The event is raised on the finalizer thread, so the list is shared between threads.
            lock (unobserved)
            {
                unobserved.AddRange(e.Exception.InnerExceptions);
            }
        }

        // The event is static and serves the whole process, so the handler is taken off again in
        // the finally block.
        TaskScheduler.UnobservedTaskException += Record;
        try
        {
            FailedLoad();
            // A faulted task reports itself only when it is finalized. Several passes are made
            // because objects released by one round of finalizers can be collected only in a later
            // one.
            for (int i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }
        }
        finally
        {
            TaskScheduler.UnobservedTaskException -= Record;
        }

        lock (unobserved)
        {
            // Matches by reference, since unrelated tasks in the process may raise the event as
            // well.
            Assert.DoesNotContain(unobserved, e => ReferenceEquals(e, patternFailure) || ReferenceEquals(e, moveFailure));
        }
    }

    [Fact]
    public void A_load_after_a_failed_one_tries_the_tables_again()
    {
        _kit.transport.Fail(Url(Move), Broken(Move));
        var gamePlay = PlayObject();
        _kit.Fails<Exception>(() => gamePlay.Load(JumpLoopTests.NotesEvery(2f, 3)));

        // The same play object is used for the second load, so state left behind by the failed one
        // would show.
        _kit.transport.Heal(Url(Move));
        _kit.Run(() => gamePlay.Load(JumpLoopTests.NotesEvery(2f, 3)));

        Assert.NotNull(gamePlay.patternWeightLookup);
        Assert.Equal(-1, _loader.GetRefCount(Pattern));
        Assert.Equal(-1, _loader.GetRefCount(Move));
    }

    // In a method of its own, so that nothing of the failed load stays reachable from the test's frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void FailedLoad()
    {
        var gamePlay = PlayObject();
        _kit.Fails<Exception>(() => gamePlay.Load(JumpLoopTests.NotesEvery(2f, 3)));
        _kit.host.Step(20); // frames for whatever of the load might still run
        // The kit's world outlives this method, so the object is taken out of it; left there, it
        // could keep the failed load's tasks reachable and the collector would not reach them.
        _kit.world.Invoke(() => EngineObject.DestroyImmediate(gamePlay.sceneObject));
    }

    // A play object built in code without the generator's tables, so its creation step loads them.
    private ZarvellGamePlay PlayObject() => _kit.world.Invoke(() =>
    {
        var world = _kit.world;
        var road = new SceneObject("Road", world).transform;
        var carrier = new SceneObject("Carrier", world).transform;
        carrier.SetParent(road, worldPositionStays: false);
        var platforms = new SceneObject("Platforms", world).transform;
        platforms.SetParent(road, worldPositionStays: false);
        var traps = new SceneObject("Traps", world).transform;
        traps.SetParent(road, worldPositionStays: false);
        var ballObject = new SceneObject("Ball", world);
        ballObject.AddComponent<SphereCollider>().radius = 0.3f;
        var ball = ballObject.AddComponent<Ball>();
        // The ball's centre lies one radius (0.3) above the top of the slab, so it rests on the
        // platform.
        ball.transform.localPosition = new Vector3(0f, PlatformTemplates.SlabHeight + 0.3f, 0f);

        var gamePlay = new SceneObject("GamePlay", world).AddComponent<ZarvellGamePlay>();
        // Switched off so that frames stepped during a load do not also run the game loop, for
        // which no run has been configured.
        gamePlay.enabled = false;
        // No level is given here; the tests pass it to Load.
        gamePlay.Configure(carrier, null, ball: new BallSettings { ball = ball });
        gamePlay.ConfigureEffects(
            PlatformTemplates.CreateRipple(world),
            PlatformTemplates.CreateSpark(world),
            PlatformTemplates.Create(world),
            new PlatformSettings { platformGroup = platforms, trapGroup = traps, horizontalSpeeds = [0f] });
        gamePlay.ConfigureTrapPool(TrapTemplates.Create(world));
        gamePlay.contentLoader = _loader;
        return gamePlay;
    });
}
