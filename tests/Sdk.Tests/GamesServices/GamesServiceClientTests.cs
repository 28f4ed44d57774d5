using System.Text;
using Zarvell.Engine;
using Zarvell.Sdk.GamesServices;

namespace Zarvell.Sdk.Tests.GamesServices;

public sealed class GamesServiceClientTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zarvell-games-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string?, bool, bool, SignInInteractivity, SignInDialogAnswer, SignInStatus> SignIns => new()
    {
        // account, refused, signed in before, interactivity, dialog answer => status
        { "Ann", false, false, SignInInteractivity.NoPrompt, SignInDialogAnswer.Confirm, SignInStatus.UiSignInRequired },
        { "Ann", false, true, SignInInteractivity.NoPrompt, SignInDialogAnswer.Cancel, SignInStatus.Success },
        { "Ann", false, false, SignInInteractivity.CanPrompt, SignInDialogAnswer.Confirm, SignInStatus.Success },
        { "Ann", false, false, SignInInteractivity.CanPrompt, SignInDialogAnswer.Cancel, SignInStatus.Canceled },
        { "Ann", false, true, SignInInteractivity.CanPrompt, SignInDialogAnswer.Cancel, SignInStatus.Success }, // signed in already: no dialog
        { null, false, false, SignInInteractivity.CanPrompt, SignInDialogAnswer.Confirm, SignInStatus.NoAccount },
        { "", false, false, SignInInteractivity.NoPrompt, SignInDialogAnswer.Confirm, SignInStatus.NoAccount },
        { "Ann", true, true, SignInInteractivity.NoPrompt, SignInDialogAnswer.Confirm, SignInStatus.Refused },
        { "Ann", true, false, SignInInteractivity.CanPrompt, SignInDialogAnswer.Confirm, SignInStatus.Refused },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void A_sign_in_ends_by_the_account_its_history_and_the_player_s_answer(string? account, bool refused, bool before, SignInInteractivity mode, SignInDialogAnswer answer, SignInStatus expected)
    {
        var store = new MemorySavedGameStore();
        if (before)
        {
            store.SetSignedIn("Ann", true);
        }

        using var rig = new GamesServiceRig(store, new GamesServiceSettings { accountName = account, refuseSignIn = refused, dialogAnswer = answer });

        Assert.Equal(expected, rig.SignIn(mode));
        Assert.Equal(expected == SignInStatus.Success, rig.client.isAuthenticated);
        Assert.Equal(expected == SignInStatus.Success ? "Ann" : null, rig.client.userName);
        Assert.Equal(expected == SignInStatus.Success || before, store.IsSignedIn("Ann"));
    }

    [Fact]
    public void The_signed_in_state_outlives_the_process_until_a_sign_out()
    {
        using (var first = new GamesServiceRig(FolderSavedGameStore.InDataFolder(_folder), new GamesServiceSettings { dialogAnswer = SignInDialogAnswer.Confirm }))
        {
            Assert.Equal(SignInStatus.UiSignInRequired, first.SignIn(SignInInteractivity.NoPrompt));
            Assert.Equal(SignInStatus.Success, first.SignIn(SignInInteractivity.CanPrompt));
        }

        using (var second = new GamesServiceRig(FolderSavedGameStore.InDataFolder(_folder), new GamesServiceSettings { dialogAnswer = SignInDialogAnswer.Cancel }))
        {
            Assert.False(second.client.isAuthenticated); // a new process starts signed out until its silent sign-in
            Assert.Equal(SignInStatus.Success, second.SignIn(SignInInteractivity.NoPrompt));
            second.world.Invoke(second.client.SignOut);
            Assert.False(second.client.isAuthenticated);
        }

        using var third = new GamesServiceRig(FolderSavedGameStore.InDataFolder(_folder));
        Assert.Equal(SignInStatus.UiSignInRequired, third.SignIn(SignInInteractivity.NoPrompt));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData(true, SignInStatus.Success)]
    [InlineData(false, SignInStatus.Canceled)]
    public void The_sign_in_dialog_is_drawn_over_the_game_and_answered_by_a_click(bool signIn, SignInStatus expected)
    {
        using var rig = new GamesServiceRig(settings: new GamesServiceSettings { accountName = "ann@example.org" });
        SignInStatus? status = null;
        rig.world.Invoke(() => rig.client.Authenticate(SignInInteractivity.CanPrompt, s => status = s));

        Assert.True(rig.host.StepUntil(() => rig.client.signInDialog is not null, GamesServiceRig.Limit));
        var dialog = rig.client.signInDialog!;
        rig.host.Step(); // drawn once, so the pointer can hit it
        Assert.Equal("ann@example.org", dialog.accountText.text);
        Assert.Equal(SignInDialog.SortingOrder, dialog.GetComponent<Engine.UI.Canvas>()!.sortingOrder);
        Assert.Null(status);

        rig.Click(signIn ? dialog.signInButton : dialog.cancelButton);

        Assert.True(rig.host.StepUntil(() => status is not null, GamesServiceRig.Limit));
        Assert.Equal(expected, status);
        Assert.Null(rig.client.signInDialog);
        Assert.False(dialog.IsAlive());
        Assert.Equal(signIn, rig.store.IsSignedIn("ann@example.org"));
    }

    [Fact]
    public void A_slow_sign_in_does_not_answer_and_a_second_one_meanwhile_is_told_one_is_under_way()
    {
        using var rig = new GamesServiceRig(settings: new GamesServiceSettings { signInLatency = Timeout.InfiniteTimeSpan });
        SignInStatus? first = null;
        rig.world.Invoke(() => rig.client.Authenticate(SignInInteractivity.NoPrompt, s => first = s));

        Assert.Equal(SignInStatus.AlreadyInProgress, rig.SignIn(SignInInteractivity.CanPrompt));
        rig.host.Step(30);
        Assert.Null(first);
        Assert.False(rig.client.isAuthenticated);
    }

    [Fact]
    public void A_sign_out_while_a_sign_in_is_under_way_stands()
    {
        var store = new MemorySavedGameStore();
        using var rig = new GamesServiceRig(store, new GamesServiceSettings { accountName = "Ann" });
        SignInStatus? status = null;
        rig.world.Invoke(() => rig.client.Authenticate(SignInInteractivity.CanPrompt, s => status = s));
        Assert.True(rig.host.StepUntil(() => rig.client.signInDialog is not null, GamesServiceRig.Limit));

        rig.world.Invoke(rig.client.SignOut);
        rig.world.Invoke(() => rig.client.signInDialog!.Answer(true)); // the player confirms after all

        Assert.True(rig.host.StepUntil(() => status is not null, GamesServiceRig.Limit));
        Assert.Equal(SignInStatus.Canceled, status);
        Assert.False(rig.client.isAuthenticated);
        Assert.Equal(SignInStatus.UiSignInRequired, rig.SignIn(SignInInteractivity.NoPrompt));
        Assert.False(store.IsSignedIn("Ann"));
    }

    [Fact]
    public void A_sign_out_closes_a_sign_in_dialog_still_up()
    {
        using var rig = new GamesServiceRig();
        SignInStatus? status = null;
        rig.world.Invoke(() => rig.client.Authenticate(SignInInteractivity.CanPrompt, s => status = s));
        Assert.True(rig.host.StepUntil(() => rig.client.signInDialog is not null, GamesServiceRig.Limit));
        var dialog = rig.client.signInDialog!;

        rig.world.Invoke(rig.client.SignOut);

        Assert.True(rig.host.StepUntil(() => status is not null, GamesServiceRig.Limit));
        Assert.Equal(SignInStatus.Canceled, status);
        Assert.False(dialog.IsAlive());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Callbacks_run_on_the_main_thread_or_on_the_service_s_own_thread(bool onServiceThread)
    {
        using var rig = new GamesServiceRig(settings: new GamesServiceSettings { callbacksOnServiceThread = onServiceThread });
        int main = Environment.CurrentManagedThreadId;

        int thread = rig.Await<int>(back => rig.client.Authenticate(SignInInteractivity.NoPrompt, _ => back(Environment.CurrentManagedThreadId)));

        Assert.Equal(onServiceThread, thread != main);
    }

    [Fact]
    public void A_saved_game_starts_empty_and_a_commit_stores_its_data_played_time_and_description()
    {
        using var rig = SignedIn(new MemorySavedGameStore());
        var opened = rig.OpenOk();
        Assert.Equal((TimeSpan.Zero, "", (DateTimeOffset?)null), (opened.totalTimePlayed, opened.description, opened.lastModifiedTimestamp));
        Assert.Equal((SavedGameRequestStatus.Success, 0), (rig.Read(opened).status, rig.Read(opened).data!.Length));

        var (status, committed) = rig.Commit(opened, Encoding.UTF8.GetBytes("{\"a\":1}"), TimeSpan.FromMinutes(3), "Saved game at noon");

        Assert.Equal(SavedGameRequestStatus.Success, status);
        Assert.False(committed!.isOpen);
        var again = rig.OpenOk();
        Assert.Equal((TimeSpan.FromMinutes(3), "Saved game at noon"), (again.totalTimePlayed, again.description));
        Assert.NotNull(again.lastModifiedTimestamp);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(rig.Read(again).data!));

        // An update without a played time or a description keeps the stored ones.
        rig.Commit(again, [1, 2]);
        var third = rig.OpenOk();
        Assert.Equal((TimeSpan.FromMinutes(3), "Saved game at noon"), (third.totalTimePlayed, third.description));
    }

    [Fact]
    public void Requests_are_refused_before_a_sign_in_with_bad_input_and_with_a_spent_handle()
    {
        using var rig = new GamesServiceRig(settings: new GamesServiceSettings { dialogAnswer = SignInDialogAnswer.Confirm });
        Assert.Equal(SavedGameRequestStatus.AuthenticationError, rig.Open().status);
        Assert.Equal(SignInStatus.Success, rig.SignIn(SignInInteractivity.CanPrompt));

        foreach (string bad in new[] { "", "../escape", ".hidden", "a/b", new string('x', 101) })
        {
            Assert.Equal(SavedGameRequestStatus.BadInputError, rig.Open(bad).status);
        }

        var handle = rig.OpenOk();
        Assert.Equal(SavedGameRequestStatus.Success, rig.Commit(handle, [1]).status);
        Assert.Equal(SavedGameRequestStatus.BadInputError, rig.Commit(handle, [2]).status); // a handle serves one commit
        Assert.Equal(SavedGameRequestStatus.BadInputError, rig.Commit(rig.OpenOk(), new byte[GamesServiceClient.MaxDataLength + 1]).status);
        Assert.Equal([1], rig.Read(rig.OpenOk()).data!);

        using var other = SignedIn(new MemorySavedGameStore());
        Assert.Equal(SavedGameRequestStatus.BadInputError, other.Read(handle).status); // another client's handle
    }

    [Fact]
    public void Saved_games_are_refused_unless_the_service_was_configured_for_them_and_activated()
    {
        using var rig = new GamesServiceRig(activate: false);
        Assert.Throws<InvalidOperationException>(() => rig.client.Authenticate(SignInInteractivity.NoPrompt, _ => { }));
        Assert.Throws<InvalidOperationException>(rig.client.Activate);
        rig.client.Initialize(new GamesClientConfiguration());
        rig.client.Activate();
        Assert.Throws<InvalidOperationException>(() => rig.client.OpenWithAutomaticConflictResolution("PlayerModel", SavedGameDataSource.ReadNetworkOnly, SavedGameConflictPolicy.UseMostRecentlySaved, (_, _) => { }));
    }

    [Theory]
    [InlineData("open")]
    [InlineData("read")]
    [InlineData("commit")]
    public void Each_fault_switch_fails_its_request_and_a_failed_commit_stores_nothing(string fault)
    {
        using var rig = SignedIn(new MemorySavedGameStore());
        rig.Commit(rig.OpenOk(), [7]);
        var handle = rig.OpenOk();
        rig.settings.failOpen = fault == "open";
        rig.settings.failRead = fault == "read";
        rig.settings.failCommit = fault == "commit";

        Assert.Equal(fault == "open" ? SavedGameRequestStatus.InternalError : SavedGameRequestStatus.Success, rig.Open().status);
        Assert.Equal(fault == "read" ? SavedGameRequestStatus.InternalError : SavedGameRequestStatus.Success, rig.Read(handle).status);
        Assert.Equal(fault == "commit" ? SavedGameRequestStatus.InternalError : SavedGameRequestStatus.Success, rig.Commit(handle, [8]).status);

        rig.settings.failOpen = rig.settings.failRead = rig.settings.failCommit = false;
        Assert.Equal(fault == "commit" ? [7] : new byte[] { 8 }, rig.Read(rig.OpenOk()).data!);
    }

    [Theory]
    [InlineData(SavedGameConflictPolicy.UseMostRecentlySaved, 1, 2)] // the later commit wins
    [InlineData(SavedGameConflictPolicy.UseLongestPlaytime, 1, 1)] // the copy that was played longer stays
    public void Overlapping_commits_are_resolved_by_the_open_s_policy(SavedGameConflictPolicy policy, int shorter, int expected)
    {
        using var rig = SignedIn(new MemorySavedGameStore());
        var first = rig.OpenOk(policy: policy);
        var second = rig.OpenOk(policy: policy);

        rig.Commit(first, [1], TimeSpan.FromMinutes(10));
        var (status, _) = rig.Commit(second, [2], TimeSpan.FromMinutes(10 - shorter));

        Assert.Equal(SavedGameRequestStatus.Success, status);
        Assert.Equal([(byte)expected], rig.Read(rig.OpenOk()).data!);
    }

    [Fact]
    public void The_folder_store_keeps_saved_games_across_restarts_and_per_account()
    {
        using (var rig = SignedIn(FolderSavedGameStore.InDataFolder(_folder)))
        {
            rig.Commit(rig.OpenOk(), Encoding.UTF8.GetBytes("kept"), TimeSpan.FromSeconds(42), "first");
        }

        using (var rig = SignedIn(FolderSavedGameStore.InDataFolder(_folder)))
        {
            var opened = rig.OpenOk();
            Assert.Equal((TimeSpan.FromSeconds(42), "first"), (opened.totalTimePlayed, opened.description));
            Assert.Equal("kept", Encoding.UTF8.GetString(rig.Read(opened).data!));
        }

        using (var other = SignedIn(FolderSavedGameStore.InDataFolder(_folder), "Bob"))
        {
            Assert.Empty(other.Read(other.OpenOk()).data!);
        }

        Assert.Empty(Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"name\":\"PlayerModel\"}")] // fields missing
    [InlineData(null)] // the data changed under its checksum
    public void A_damaged_saved_game_is_reported_kept_aside_and_the_next_open_starts_afresh(string? damage)
    {
        var store = FolderSavedGameStore.InDataFolder(_folder);
        using var rig = SignedIn(store);
        rig.Commit(rig.OpenOk(), Encoding.UTF8.GetBytes("precious"));
        string file = Directory.GetFiles(_folder, "PlayerModel.savedgame", SearchOption.AllDirectories).Single();
        string original = File.ReadAllText(file);
        File.WriteAllText(file, damage ?? original.Replace(Convert.ToBase64String(Encoding.UTF8.GetBytes("precious")), Convert.ToBase64String(Encoding.UTF8.GetBytes("tampered")), StringComparison.Ordinal));

        Assert.Equal(SavedGameRequestStatus.CorruptDataError, rig.Open().status);

        Assert.Equal(damage ?? original.Replace(Convert.ToBase64String(Encoding.UTF8.GetBytes("precious")), Convert.ToBase64String(Encoding.UTF8.GetBytes("tampered")), StringComparison.Ordinal), File.ReadAllText(file + ".corrupt"));
        Assert.Contains(rig.log.AtLeast(Microsoft.Extensions.Logging.LogLevel.Warning), e => e.message.Contains("damaged", StringComparison.Ordinal));
        var fresh = rig.OpenOk();
        Assert.Empty(rig.Read(fresh).data!);
        rig.Commit(fresh, [3]);
        Assert.Equal([3], rig.Read(rig.OpenOk()).data!);
        Assert.True(File.Exists(file + ".corrupt")); // a second damage would not overwrite the first one kept
    }

    private static GamesServiceRig SignedIn(ISavedGameStore store, string account = "Ann")
    {
        var rig = new GamesServiceRig(store, new GamesServiceSettings { accountName = account, dialogAnswer = SignInDialogAnswer.Confirm });
        Assert.Equal(SignInStatus.Success, rig.SignIn(SignInInteractivity.CanPrompt));
        return rig;
    }
}
