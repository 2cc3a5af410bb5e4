/*
 * Plays whole games, and drives bare WebDavSavedGames services, against a live server and checks
 * the files that end up in its collection folder. Start builds a game on a local store and waits
 * for its cloud record; Progress then raises the level and gives the upload time to finish. An
 * answer arrives only after the pending work has been waited for and a frame or a delivery has
 * followed, so Until, Settle and Await repeat the two. OnServer and Copies read the server's
 * folder directly, without the client. Games or services made in one test share its server, and
 * that is how their writes collide.
 */
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;
using Vanguard.Quality;

namespace Vanguard.Game.Tests.Persistence;

/// The cloud on a real WebDAV server (Apache with mod_dav and Basic auth on a loopback port).
[Collection(nameof(ApacheDavCollection))]
public sealed class WebDavCloudTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the files of another.
    /// </summary>
    private readonly ApacheDav _server = new();

    public void Dispose() => _server.Dispose();

    private WebDavSavedGames Service(ILog log, string password = ApacheDav.PASSWORD)
        => new(new WebDavAccount(_server.Url, ApacheDav.USER, password), log);

    /// <summary>
    /// Each store stands for one computer: two games started on different stores share nothing but
    /// the server's account.
    /// </summary>
    private GameFixture Start(IKeyValueStore store, string password = ApacheDav.PASSWORD)
    {
        var log = new MemoryLog();
        var game = new GameFixture(store, cloud: Service(log, password));
        // The wrong-password test passes through here as well, so IsLoaded has to come true even
        // when signing in fails.
        Until(game, () => game.Bridge!.IsLoaded, "the cloud record is reconciled");
        game.LoadArmy();
        Settle(game);
        return game;
    }

    // The service's requests run on its worker: each frame waits for them, so a frame count says when.
    private static void Until(GameFixture game, Func<bool> done, string what)
        => game.Host.RunUntil(() =>
        {
            game.Bridge!.Service!.WaitForPendingWork();
            return done();
        }, 1200, what);

    private static void Settle(GameFixture game)
    {
        // An answer delivered in one frame can start the next request, so a single wait would not
        // carry a chain of requests to its end.
        for (int i = 0; i < 12; i++)
        {
            game.Bridge!.Service!.WaitForPendingWork();
            game.Host.RunFrames(1);
        }
    }

    private static void Progress(GameFixture game, int level)
    {
        // Two games can be alive on this thread, so the one about to play is made the current
        // world before its state is touched.
        game.World.MakeCurrent();
        game.Cache.SetAvailableLevelIndex(level);
        Settle(game);
    }

    private GpsSave OnServer(GameFixture game)
    {
        // The file wraps the encrypted record: TryDecode takes off the wrapping and the game's
        // cache decrypts what is left. Reading throws if nothing has been uploaded yet.
        var bytes = File.ReadAllBytes(Path.Combine(_server.Collection, "saves.save"));
        Assert.True(FolderSavedGames.TryDecode(bytes, out _, out _, out var data));
        return game.Cache.DecryptRecord(data);
    }

    private string[] Copies() => Directory.GetFiles(_server.Collection, "saves.save" + ConflictCopies.MARK + "*");

    [Fact]
    public void The_first_upload_updates_and_a_stale_write_reconcile_on_one_account()
    {
        var a = new MemoryKeyValueStore();
        var b = new MemoryKeyValueStore();
        using var first = Start(a);
        Progress(first, 2);
        Assert.Equal(2, OnServer(first).AvailableLevelIndex);
        Progress(first, 3);
        Assert.Equal(3, OnServer(first).AvailableLevelIndex);

        // In turn: the second computer starts on the first's save and goes on from it.
        using var second = Start(b);
        Assert.Equal(3, second.Cache.AvailableLevelIndex);
        // The second game's write goes on from the save it has just read, so level 4 replaces
        // level 3 without a conflict.
        Progress(second, 4);
        Assert.Equal(4, OnServer(second).AvailableLevelIndex);

        // At once: the first has not seen the second's save; its write is refused or finds it, and reconciles.
        Progress(first, 5);
        Assert.Contains(first.Log.Lines, l => l.Contains("cloud: another save was found"));
        Assert.Equal(5, OnServer(first).AvailableLevelIndex);
        // Level 5 is further than 4, so the first game's save wins and the second's has to survive
        // as the only copy.
        var copy = Assert.Single(Copies());
        Assert.True(FolderSavedGames.TryDecode(File.ReadAllBytes(copy), out _, out _, out var lost));
        Assert.Equal(4, first.Cache.DecryptRecord(lost).AvailableLevelIndex);
        Assert.DoesNotContain(first.Log.Lines.Concat(second.Log.Lines), l => l.Contains(ApacheDav.PASSWORD));
    }

    /// <summary>
    /// Works on the services without a game, so each status comes straight from the service and no
    /// reconciling hides a refusal.
    /// </summary>
    [Fact]
    public void A_stale_entity_tag_is_refused_with_a_conflict()
    {
        var log = new MemoryLog();
        using var one = Service(log);
        using var two = Service(log);
        long frame = 0;
        // Turns a callback request into a plain return value by pumping the service until it
        // answers. The limit of 100 rounds makes a lost callback fail the test instead of looping
        // on. The done flag is needed because the default of T, such as false, can also be a real
        // answer.
        T Await<T>(WebDavSavedGames service, Action<Action<T>> request)
        {
            T? result = default;
            bool done = false;
            request(r => { result = r; done = true; });
            for (int i = 0; i < 100 && !done; i++)
            {
                service.WaitForPendingWork();
                service.DeliverCompletions(++frame);
            }
            Assert.True(done, "the service never answered");
            return result!;
        }
        Assert.True(Await<bool>(one, one.SignIn));
        Assert.True(Await<bool>(two, two.SignIn));
        // Both handles are opened before anything is written, so each stands for a record that
        // does not exist yet. The callback's two arguments are packed into a tuple because Await
        // takes one answer.
        var empty = Await<(SavedGameStatus, SavedGameHandle?)>(one, d => one.Open("saves", (s, h) => d((s, h)))).Item2!;
        var stale = Await<(SavedGameStatus, SavedGameHandle?)>(two, d => two.Open("saves", (s, h) => d((s, h)))).Item2!;
        Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(one, d => one.Commit(empty, TimeSpan.Zero, "first", [1], d)));
        // Made before the first write: If-None-Match: * no longer holds.
        Assert.Equal(SavedGameStatus.Conflict, Await<SavedGameStatus>(two, d => two.Commit(stale, TimeSpan.Zero, "second", [2], d)));
        var fresh = Await<(SavedGameStatus, SavedGameHandle?)>(two, d => two.Open("saves", (s, h) => d((s, h)))).Item2!;
        // The data is still the first write's, so the refused commit changed nothing; the handle
        // just opened is current and its commit goes through.
        Assert.Equal([1], fresh.Data);
        Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(two, d => two.Commit(fresh, TimeSpan.Zero, "second", [2], d)));
        // The first's handle is stale now, whether its tag is strong or weak.
        Assert.Equal(SavedGameStatus.Conflict, Await<SavedGameStatus>(one, d => one.Commit(empty, TimeSpan.Zero, "again", [3], d)));

        // Two conflict copies from one device in one second: the second never goes over the first.
        var at = new DateTime(2026, 3, 5, 10, 0, 7, DateTimeKind.Utc);
        Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(one, d => one.KeepConflictCopy("saves", "dev1", at, TimeSpan.Zero, "copy", [4], d)));
        Assert.Equal(SavedGameStatus.Success, Await<SavedGameStatus>(one, d => one.KeepConflictCopy("saves", "dev1", at, TimeSpan.Zero, "copy", [5], d)));
        var copies = Await<(SavedGameStatus, IReadOnlyList<ConflictCopy>)>(one, d => one.ListConflictCopies("saves", (s, c) => d((s, c)))).Item2;
        // The newest copy comes first, and the numbered one counts as newer. Sorting the names in
        // descending order would give the reverse, since "dev1" sorts after "2-dev1".
        Assert.Equal([("saves.save.conflict-20260305-100007-2-dev1", (byte)5), ("saves.save.conflict-20260305-100007-dev1", (byte)4)],
            copies.Select(c => (c.FileName, c.Data[0])));
    }

    [Fact]
    public void A_server_stopped_mid_play_leaves_saves_local_until_it_answers_again()
    {
        using var game = Start(new MemoryKeyValueStore());
        Progress(game, 1);
        // Counted before the server stops, so that the later checks notice only saves reported
        // after this point.
        int written = game.Log.Lines.Count(l => l.Contains("saved to the cloud"));
        _server.Stop();
        Progress(game, 2);
        Assert.True(game.Bridge!.IsOffline);
        Assert.Equal(written, game.Log.Lines.Count(l => l.Contains("saved to the cloud")));
        // The level has reached the local store although the upload could not be made.
        Assert.Equal(2, game.Store.GetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY));

        _server.Start();
        // Nothing more is played here, so the game has to upload the waiting level 2 by itself
        // once the server is back. Both conditions are needed: being online again does not yet
        // prove that the save was written.
        Until(game, () => !game.Bridge.IsOffline && game.Log.Lines.Count(l => l.Contains("saved to the cloud")) > written, "the save is written once the server answers");
        Assert.Equal(2, OnServer(game).AvailableLevelIndex);
    }

    [Fact]
    public void A_wrong_password_plays_on_locally_and_never_reports_a_save_done()
    {
        using var game = Start(new MemoryKeyValueStore(), password: "wrong");
        Progress(game, 2);
        Assert.Contains(game.Log.Lines, l => l.Contains("AuthenticationError"));
        Assert.DoesNotContain(game.Log.Lines, l => l.Contains("saved to the cloud"));
        Assert.True(game.Bridge!.IsOffline);
        Assert.Equal(2, game.Cache.AvailableLevelIndex);
        // Checked on the server's disk as well, since a missing log line alone would not show that
        // nothing was stored.
        Assert.False(File.Exists(Path.Combine(_server.Collection, "saves.save")));
    }
}

/// The server tests start processes and ports of their own: one at a time.
[CollectionDefinition(nameof(ApacheDavCollection), DisableParallelization = true)]
public sealed class ApacheDavCollection;
