using R3;
using Zarvell.Core;
using Zarvell.Engine;
using Zarvell.Sdk.GamesServices;

namespace Zarvell.Game.Tests.Core;

/// <summary>
/// The player model between the device copy and the cloud saved game, through the application context's
/// model start-up, the explicit sign-in and the sign-out; each case ends with a new launch over the same
/// data folder, which must find what the case left.
/// </summary>
public sealed class GooglePlayAuthServiceTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zarvell-cloud-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private CloudGameRig Launch(GamesServiceSettings? settings = null, float frameTime = 0.001f) => new(_folder, settings ?? Settings(), frameTime: frameTime);

    private static GamesServiceSettings Settings(SignInDialogAnswer answer = SignInDialogAnswer.Confirm) => new() { accountName = CloudGameRig.Account, dialogAnswer = answer };

    // The next launch: a silent sign-in, whose outcome says where the player model lives now.
    private (bool loggedIn, int diamonds) Relaunch()
    {
        using var next = Launch().StartModels();
        return (next.auth.isLoggedIn, next.diamonds);
    }

    public static TheoryData<string> StartUpFaults => new() { "no account", "slow sign-in", "refused", "signed out", "open fails", "read fails" };

    [Theory]
    [MemberData(nameof(StartUpFaults))]
    public void A_start_up_whose_silent_sign_in_or_cloud_read_fails_reads_the_device_copy(string fault)
    {
        CloudGameRig.SeedDevice(_folder, 123);
        CloudGameRig.SeedCloud(_folder, CloudGameRig.Diamonds(999), signedIn: fault != "signed out");
        var settings = Settings();
        settings.accountName = fault == "no account" ? null : CloudGameRig.Account;
        settings.signInLatency = fault == "slow sign-in" ? Timeout.InfiniteTimeSpan : TimeSpan.Zero;
        settings.refuseSignIn = fault == "refused";
        settings.failOpen = fault == "open fails";
        settings.failRead = fault == "read fails";

        // Frames of 50 ms when the time-out is the point: the silent sign-in's 10 s pass in 200 frames.
        using var game = Launch(settings, frameTime: fault == "slow sign-in" ? 0.05f : 0.001f).StartModels();

        Assert.Equal(123, game.diamonds);
        Assert.False(game.auth.isLoggedIn);
        Assert.IsType<GooglePlayAuthService>(game.auth);
        if (fault == "slow sign-in")
        {
            Assert.InRange(game.world.Invoke(() => Time.time), 10f, 11f);
        }

        Assert.Equal(999, game.cloudDiamonds); // the cloud copy is left alone
    }

    [Theory]
    [InlineData(null, 400)] // an empty saved game: the construction defaults, while signed in
    [InlineData(999, 999)]
    public void A_start_up_signed_in_reads_the_cloud_copy_and_leaves_the_device_copy_stored(int? cloud, int expected)
    {
        CloudGameRig.SeedDevice(_folder, 123);
        CloudGameRig.SeedCloud(_folder, cloud is { } d ? CloudGameRig.Diamonds(d) : null, signedIn: true);

        using (var game = Launch().StartModels())
        {
            Assert.True(game.auth.isLoggedIn);
            Assert.Equal(expected, game.diamonds);
            Assert.Equal(123, CloudGameRig.DiamondsOf(game.deviceCopy));

            game.world.Invoke(() => game.auth.SignOut());
            game.StepUntil(() => PlayerModel.instance!.diamondNumber.Value == 123, "the device copy comes back");
        }

        Assert.Equal((false, 123), Relaunch());
    }

    [Fact]
    public void A_sign_in_with_an_empty_cloud_copy_uploads_the_device_model_and_keeps_it()
    {
        using (var game = Launch().StartModels())
        {
            Assert.False(game.auth.isLoggedIn);
            var before = game.player;
            game.world.Invoke(() => before.diamondNumber.Value = 150); // saved on the device at once

            game.Run(() => game.auth.SignInAsync());

            Assert.True(game.auth.isLoggedIn);
            Assert.Same(before, game.player);
            game.StepUntil(() => game.cloudDiamonds == 150, "the device model reaches the cloud");
            Assert.Equal(150, CloudGameRig.DiamondsOf(game.deviceCopy));
        }

        Assert.Equal((true, 150), Relaunch());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the service calls back on its own thread: the flows still go on on the main thread
    public void A_sign_in_with_a_cloud_copy_replaces_the_model_and_tells_its_watchers(bool callbacksOnServiceThread)
    {
        CloudGameRig.SeedCloud(_folder, CloudGameRig.Diamonds(999), signedIn: false);
        var settings = Settings();
        settings.callbacksOnServiceThread = callbacksOnServiceThread;
        using (var game = Launch(settings).StartModels())
        {
            int main = Environment.CurrentManagedThreadId;
            int? replacedOn = null;
            using var thread = game.world.Invoke(() => PlayerModel.changedObservable.Subscribe(_ => replacedOn = Environment.CurrentManagedThreadId));
            game.world.Invoke(() => game.player.diamondNumber.Value = 123);
            var seen = new List<PlayerModel>();
            using var watch = game.world.Invoke(() => PlayerModel.changedObservable.Subscribe(seen.Add));

            game.Run(() => game.auth.SignInAsync());

            Assert.True(game.auth.isLoggedIn);
            Assert.Equal(999, game.diamonds);
            Assert.Equal([game.player], seen);
            Assert.Equal(main, replacedOn);
            Assert.Equal(123, CloudGameRig.DiamondsOf(game.deviceCopy)); // saved at the start of the sign-in

            // Signed in, a change goes to the cloud, not to the device.
            game.world.Invoke(() => game.player.diamondNumber.Value = 1000);
            game.StepUntil(() => game.cloudDiamonds == 1000, "the change reaches the cloud");
            Assert.Equal(123, CloudGameRig.DiamondsOf(game.deviceCopy));
        }

        Assert.Equal((true, 1000), Relaunch());
    }

    [Fact]
    public void A_sign_out_brings_back_the_device_copy_as_last_saved_while_signed_out()
    {
        CloudGameRig.SeedCloud(_folder, CloudGameRig.Diamonds(999), signedIn: false);
        using (var game = Launch().StartModels())
        {
            game.world.Invoke(() => game.player.diamondNumber.Value = 123);
            game.Run(() => game.auth.SignInAsync());
            game.world.Invoke(() => game.player.diamondNumber.Value = 1000);
            game.StepUntil(() => game.cloudDiamonds == 1000, "the change reaches the cloud");
            var seen = new List<PlayerModel>();
            using var watch = game.world.Invoke(() => PlayerModel.changedObservable.Subscribe(seen.Add));

            game.world.Invoke(() => game.auth.SignOut());
            game.StepUntil(() => seen.Count == 1, "the device copy is read again");

            Assert.False(game.auth.isLoggedIn);
            Assert.Equal(123, game.diamonds);
            Assert.False(game.client!.isAuthenticated);
            game.world.Invoke(() => game.player.diamondNumber.Value = 124);
            Assert.Equal(124, CloudGameRig.DiamondsOf(game.deviceCopy));
        }

        Assert.Equal(1000, CloudGameRig.DiamondsOf(System.Text.Encoding.UTF8.GetString(FolderSavedGameStore.InDataFolder(_folder).Read(CloudGameRig.Account, "PlayerModel")!.data)));
        Assert.Equal((false, 124), Relaunch());
    }

    public static TheoryData<string, Type, string?> SignInFaults => new()
    {
        { "slow", typeof(TaskCanceledException), null },
        { "refused", typeof(GamesServiceException), "Refused" },
        { "cancelled", typeof(GamesServiceException), "Canceled" },
        { "no account", typeof(GamesServiceException), "NoAccount" },
        { "read fails", typeof(GamesServiceException), "InternalError" },
    };

    [Theory]
    [MemberData(nameof(SignInFaults))]
    public void A_failed_sign_in_reaches_the_caller_and_the_sign_out_that_answers_it_keeps_the_device_copy(string fault, Type failure, string? message)
    {
        CloudGameRig.SeedCloud(_folder, CloudGameRig.Diamonds(999), signedIn: false);
        var settings = Settings(fault == "cancelled" ? SignInDialogAnswer.Cancel : SignInDialogAnswer.Confirm);
        settings.refuseSignIn = fault == "refused";
        settings.accountName = fault == "no account" ? null : CloudGameRig.Account;
        using (var game = Launch(settings, frameTime: fault == "slow" ? 0.05f : 0.001f).StartModels())
        {
            game.world.Invoke(() => game.player.diamondNumber.Value = 123);
            game.settings.failRead = fault == "read fails";
            game.settings.signInLatency = fault == "slow" ? Timeout.InfiniteTimeSpan : TimeSpan.Zero;
            float started = game.world.Invoke(() => Time.time);

            var signIn = game.RunToEnd(() => game.auth.SignInAsync());

            Exception error = signIn.IsCanceled ? new TaskCanceledException() : signIn.Exception!.InnerException!;
            Assert.IsAssignableFrom(failure, error);
            if (message is not null)
            {
                Assert.Equal(message, error.Message);
            }

            if (fault == "slow")
            {
                Assert.InRange(game.world.Invoke(() => Time.time) - started, 15f, 16f); // AndroidDataSyncTimeoutSetting
            }

            // The settings screen answers a failure with a sign-out.
            game.world.Invoke(() => game.auth.SignOut());
            game.StepUntil(() => PlayerModel.instance!.diamondNumber.Value == 123 && !game.auth.isLoggedIn, "the device copy is current");
            game.world.Invoke(() => game.player.diamondNumber.Value = 125);
        }

        Assert.Equal((false, 125), Relaunch());
        Assert.Equal(999, CloudGameRig.DiamondsOf(System.Text.Encoding.UTF8.GetString(FolderSavedGameStore.InDataFolder(_folder).Read(CloudGameRig.Account, "PlayerModel")!.data)));
    }

    [Fact]
    public void A_sign_in_while_authenticated_but_on_the_device_copy_asks_nothing_and_syncs()
    {
        CloudGameRig.SeedDevice(_folder, 123);
        CloudGameRig.SeedCloud(_folder, CloudGameRig.Diamonds(999), signedIn: true);
        var settings = Settings(SignInDialogAnswer.Cancel); // a prompt would fail the sign-in
        settings.failRead = true;
        using var game = Launch(settings).StartModels();
        Assert.True(game.client!.isAuthenticated);
        Assert.False(game.auth.isLoggedIn); // the cloud read failed at start-up
        Assert.Equal(123, game.diamonds);

        game.settings.failRead = false;
        game.Run(() => game.auth.SignInAsync());

        Assert.True(game.auth.isLoggedIn);
        Assert.Equal(999, game.diamonds);
    }

    [Fact]
    public void The_saved_game_s_played_time_grows_by_the_wall_clock_time_between_saves()
    {
        CloudGameRig.SeedCloud(_folder, CloudGameRig.Diamonds(999), signedIn: true, played: TimeSpan.FromMinutes(5));
        using var game = Launch().StartModels(); // the provider counts from here: 10:00:00
        Assert.True(game.auth.isLoggedIn);

        game.now = game.now.AddSeconds(30);
        game.world.Invoke(game.context.Push);
        game.StepUntil(() => game.Cloud()!.playedTime == TimeSpan.FromMinutes(5.5), "the first save adds the time since the start");
        Assert.Equal("Saved game at 2027-01-01 10:00:30", game.Cloud()!.description);

        game.now = game.now.AddMinutes(2);
        game.world.Invoke(game.context.Push);
        game.StepUntil(() => game.Cloud()!.playedTime == TimeSpan.FromMinutes(7.5), "the second save adds the time since the first");

        game.now = game.now.AddHours(-1); // a clock set back takes nothing away
        game.world.Invoke(game.context.Push);
        game.StepUntil(() => game.Cloud()!.description == "Saved game at 2027-01-01 09:02:30", "the third save");
        Assert.Equal(TimeSpan.FromMinutes(7.5), game.Cloud()!.playedTime);
    }

    [Fact]
    public void An_unreadable_cloud_copy_is_kept_in_a_saved_game_of_its_own_before_the_defaults_overwrite_it()
    {
        CloudGameRig.SeedCloud(_folder, "not a player model", signedIn: true);
        using var game = Launch().StartModels();

        Assert.True(game.auth.isLoggedIn);
        Assert.Equal(400, game.diamonds);
        game.StepUntil(() => game.Cloud("PlayerModel" + DataSaver.CorruptSuffix) is not null, "the unreadable text is kept");
        Assert.Equal("not a player model", System.Text.Encoding.UTF8.GetString(game.Cloud("PlayerModel" + DataSaver.CorruptSuffix)!.data));
        Assert.Equal("not a player model", game.cloudText);
    }

    [Fact]
    public void Without_a_games_service_the_device_copy_is_the_only_one()
    {
        CloudGameRig.SeedDevice(_folder, 123);
        using var game = new CloudGameRig(_folder, withGamesService: false).StartModels();

        Assert.IsType<LocalAuthService>(game.auth);
        Assert.Equal(123, game.diamonds);
        Assert.False(game.auth.isLoggedIn);
    }
}
