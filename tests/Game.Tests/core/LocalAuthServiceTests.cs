/*
 * Checks that LocalAuthService works from the device's own preferences: start-up and sign-out put
 * the local provider into the decorator and then pull, while an explicit sign-in faults.
 * RecordingDb stands in for the database and logs its calls, so the tests can compare them with
 * what was expected.
 */
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Game.Tests.Gameplay;

namespace Zarvell.Game.Tests.Core;

public sealed class LocalAuthServiceTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly RecordingDb _db = new();
    private readonly PersistanceProviderDecorator _decorator = new();
    private readonly PrefsPersistanceProvider _local;
    private readonly LocalAuthService _auth;

    public LocalAuthServiceTests()
    {
        _local = _test.world.Invoke(() => new PrefsPersistanceProvider("{}"));
        _auth = new LocalAuthService(_db, _decorator, _local);
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void The_start_up_reads_the_device_copy_without_a_token()
    {
        // Cleared first, so that finding the local provider afterwards proves InitAsync put it
        // there.
        _decorator.Provider = null;

        _test.host.Run(() => _auth.InitAsync());

        Assert.Same(_local, _decorator.Provider);
        Assert.Equal([false], _db.pulls);
        Assert.False(_auth.isLoggedIn);
    }

    [Fact]
    public void An_explicit_sign_in_fails_and_a_sign_out_reads_the_device_copy_again()
    {
        var signIn = _test.world.Invoke(() => _auth.SignInAsync());
        Assert.True(signIn.IsFaulted);
        Assert.IsType<NotSupportedException>(signIn.Exception!.InnerException);

        _test.world.Invoke(_auth.SignOut);

        Assert.Same(_local, _decorator.Provider);
        // The single pull belongs to the sign-out; the failed sign-in added none.
        Assert.Equal([false], _db.pulls);
        Assert.Equal(0, _db.pushes);
    }

    private sealed class RecordingDb : IDbService
    {
        public List<bool> pulls { get; } = [];

        public int pushes { get; private set; }

        public void Push() => pushes++;

        public Task Pull(CancellationToken token)
        {
            // A default token cannot be cancelled, so false here shows that the service passed no
            // live one.
            pulls.Add(token.CanBeCanceled);
            return Task.CompletedTask;
        }
    }
}
