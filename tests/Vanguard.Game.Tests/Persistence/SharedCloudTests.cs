using Vanguard.Engine.Storage;
using Vanguard.Game.Persistence;
using Vanguard.Game.Tests.Army;

namespace Vanguard.Game.Tests.Persistence;

/// Two devices (two stores) sharing one cloud folder, as two computers on one synced folder or one
/// server account do: the furthest progress is never lost, and a losing save is kept as a conflict copy.
public sealed class SharedCloudTests : IDisposable
{
    private readonly TempFolder _cloud = new();

    public void Dispose() => _cloud.Dispose();

    private FolderSavedGames Folder(GameFixture? game = null) => new(_cloud.Path, guest: false, game?.Log ?? new Vanguard.Engine.Platform.MemoryLog());

    /// A game on the store with the shared folder, once its cloud record has been reconciled.
    private GameFixture Start(IKeyValueStore store, DateTime? at = null)
    {
        var folder = Folder();
        var game = new GameFixture(store, start: at, cloud: folder);
        game.Host.RunUntil(() =>
        {
            folder.WaitForPendingWork();
            return game.Bridge!.IsLoaded;
        }, 600, "the cloud record is reconciled");
        game.LoadArmy();
        Settle(game);
        return game;
    }

    private static void Settle(GameFixture game)
    {
        for (int i = 0; i < 20; i++)
        {
            game.Bridge?.Service?.WaitForPendingWork();
            game.Host.RunFrames(1);
        }
    }

    private static void Progress(GameFixture game, int level, int stars)
    {
        // Two games run on this thread: the one played is the running one.
        game.World.MakeCurrent();
        game.Cache.SetAvailableLevelIndex(level);
        game.Army.GetNewStars(stars - game.Army.Stars);
        Settle(game);
    }

    private GpsSave CloudRecord(GameFixture game)
    {
        var bytes = File.ReadAllBytes(Path.Combine(_cloud.Path, "saves" + FolderSavedGames.EXTENSION));
        Assert.True(FolderSavedGames.TryDecode(bytes, out _, out _, out var data));
        return game.Cache.DecryptRecord(data);
    }

    private string[] Copies() => Directory.GetFiles(_cloud.Path, "saves.save" + ConflictCopies.MARK + "*");

    [Fact]
    public void A_guest_folder_whose_count_ran_ahead_keeps_the_furthest_progress_and_copies_its_own()
    {
        var a = new MemoryKeyValueStore();
        using (var first = Start(a))
        {
            Progress(first, level: 7, stars: 28);
            Assert.Equal(7, CloudRecord(first).AvailableLevelIndex);
        }

        // A guest folder at level 3 whose count reached 200 joins the account.
        var b = new MemoryKeyValueStore();
        using (var guest = new GameFixture(b))
        {
            guest.LoadArmy();
            Progress(guest, level: 2, stars: 16);
        }
        b.SetInt(CacheManager.SAVE_COUNTER_KEY, 200);
        using (var second = Start(b))
        {
            Assert.Equal((7, 28), (second.Cache.AvailableLevelIndex, second.Army.Stars));
            Assert.Contains(second.Log.Lines, l => l.Contains("cloud: no player to ask: keeping the cloud's save, which holds more progress"));
            var copy = Assert.Single(Copies());
            Assert.True(FolderSavedGames.TryDecode(File.ReadAllBytes(copy), out _, out _, out var data));
            Assert.Equal((2, 16), (second.Cache.DecryptRecord(data).AvailableLevelIndex, second.Cache.DecryptRecord(data).Stars));
            Progress(second, level: 7, stars: 30);
        }

        // The first computer takes the second's save, which went on from its own: no conflict.
        using var again = Start(a);
        Assert.Equal((7, 30), (again.Cache.AvailableLevelIndex, again.Army.Stars));
        Assert.DoesNotContain(again.Log.Lines, l => l.Contains("cloud: conflict"));
        Assert.Single(Copies());
    }

    [Fact]
    public void Two_games_playing_at_once_find_each_others_writes_and_lose_nothing()
    {
        var a = new MemoryKeyValueStore();
        var b = new MemoryKeyValueStore();
        using var first = Start(a);
        Progress(first, level: 3, stars: 15);
        using var second = Start(b);
        Assert.Equal(3, second.Cache.AvailableLevelIndex);
        Assert.Empty(Copies());

        // Both move on from the same record; the second's write finds the first's.
        Progress(first, level: 5, stars: 20);
        Progress(second, level: 4, stars: 22);
        Assert.Contains(second.Log.Lines, l => l.Contains("cloud: conflict"));
        var kept = CloudRecord(first);
        var copy = Assert.Single(Copies());
        Assert.True(FolderSavedGames.TryDecode(File.ReadAllBytes(copy), out _, out _, out var data));
        var lost = first.Cache.DecryptRecord(data);
        // The furthest level is the chosen side; the other is a readable copy.
        Assert.Equal(5, kept.AvailableLevelIndex);
        Assert.Equal(4, lost.AvailableLevelIndex);
        Assert.Equal((5, 20), (second.Cache.AvailableLevelIndex, second.Army.Stars));

        // Both play on from the kept save: no more conflicts.
        Progress(second, level: 6, stars: 24);
        first.Bridge!.Load();
        Settle(first);
        Assert.Equal((6, 24), (first.Cache.AvailableLevelIndex, first.Army.Stars));
        Progress(first, level: 7, stars: 25);
        Assert.Single(Copies());
    }

    [Fact]
    public void Conflict_copies_keep_the_newest_ten()
    {
        var service = Folder();
        var log = new Vanguard.Engine.Platform.MemoryLog();
        bool signed = false;
        service.SignIn(ok => signed = ok);
        long frame = 0;
        void Pump()
        {
            service.WaitForPendingWork();
            service.DeliverCompletions(++frame);
            service.DeliverCompletions(++frame);
        }
        Pump();
        Assert.True(signed);
        // Another program's file with a copy's name, older than every copy: never deleted.
        var foreign = Path.Combine(_cloud.Path, ConflictCopies.FileName("saves.save", new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), "other"));
        File.WriteAllText(foreign, "not ours");
        // Two a second from one device: the second of each pair takes the next number and counts as newer.
        for (int i = 0; i < 13; i++)
            service.KeepConflictCopy("saves", "dev/../x", new DateTime(2026, 3, 5, 10, 0, i / 2, DateTimeKind.Utc), TimeSpan.FromMinutes(i), "copy", [(byte)i], _ => { });
        Pump();
        IReadOnlyList<ConflictCopy>? copies = null;
        service.ListConflictCopies("saves", (_, c) => copies = c);
        Pump();
        Assert.Equal(10, copies!.Count);
        Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => (byte)i), copies.Select(c => c.Data[0]));
        Assert.All(copies, c => Assert.Equal("devx", c.Device));
        Assert.Contains(copies, c => c.FileName == "saves.save.conflict-20260305-100003-2-devx");
        Assert.True(File.Exists(foreign));
        service.Dispose();
        _ = log;
    }
}

/// The player's choice in a conflict, and what happens when the losing side cannot be kept first.
public class ConflictChoiceTests
{
    private static byte[] Encrypted(GpsSave record)
    {
        using var xml = new MemoryStream();
        record.WriteXml(xml);
        using var aes = CacheManager.GetCryptoAlgorithm();
        return aes.EncryptCbc(xml.ToArray(), aes.IV);
    }

    // This computer at level 6 (save #9, having last read #5 of the other device); the cloud at
    // level 4 by the other device, which also went on from #5: both moved on.
    private static (MemoryKeyValueStore, ScriptedSavedGames) Diverged()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, 5);
        store.SetInt(CacheManager.STARS_KEY, 30);
        store.SetInt(CacheManager.SAVE_COUNTER_KEY, 9);
        store.SetString(CacheManager.DEVICE_ID_KEY, "aaaa");
        store.SetInt(CacheManager.CLOUD_READ_COUNTER_KEY, 5);
        store.SetString(CacheManager.CLOUD_READ_DEVICE_KEY, "bbbb");
        var cloud = new ScriptedSavedGames
        {
            Data = Encrypted(new GpsSave
            {
                GpsSaveDt = new DateTime(2026, 3, 5, 9, 0, 0, DateTimeKind.Local), SaveCounter = 8, DeviceId = "bbbb", ReadCounter = 5, ReadDevice = "bbbb",
                AvailableLevelIndex = 3, Stars = 22, Gold = 99, XorValue = 99 ^ SaveSettings.Default.GoldMask,
            }),
        };
        return (store, cloud);
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, 3)]
    public void The_players_choice_is_kept_and_the_other_side_copied_first(bool keepLocal, int level)
    {
        var (store, cloud) = Diverged();
        using var game = new GameFixture(store, mobile: true, cloud: cloud);
        CloudConflict? asked = null;
        Action<bool>? answer = null;
        game.Bridge!.AskPlayer = (c, a) => (asked, answer) = (c, a);
        game.Host.RunUntil(() => asked is not null, 120, "the player is asked");
        Assert.Equal((5, 3), (asked!.Local.Level, asked.Cloud.Level));
        Assert.True(asked.LocalHasMore);
        // Nothing moves while the player thinks.
        game.Host.RunFrames(30);
        Assert.False(game.Cache.IsLoaded);
        Assert.Empty(cloud.Copies);

        answer!(keepLocal);
        game.Host.RunUntil(() => game.Cache.IsLoaded, 120, "the choice is applied");
        Assert.Equal(level, game.Cache.AvailableLevelIndex);
        var copy = Assert.Single(cloud.Copies);
        Assert.Equal(keepLocal ? "bbbb" : "aaaa", copy.Device);
        Assert.Equal(keepLocal ? 3 : 5, game.Cache.DecryptRecord(copy.Data).AvailableLevelIndex);
        Assert.Contains(game.Log.Lines, l => l.Contains($"cloud: the player keeps {(keepLocal ? "this computer's" : "the cloud's")} save"));
    }

    [Fact]
    public void A_conflict_copy_that_cannot_be_written_leaves_both_saves_as_they_are()
    {
        var (store, cloud) = Diverged();
        var before = cloud.Data;
        cloud.RefuseCopies = true;
        using var game = new GameFixture(store, mobile: true, cloud: cloud);
        game.Host.RunUntil(() => game.Cache.IsLoaded, 600, "the game goes on on the local store");
        Assert.Equal(5, game.Cache.AvailableLevelIndex);
        game.LoadArmy();
        game.Army.GetNewGold(1);
        game.Host.RunFrames(10);
        // The next write finds the record it could not reconcile and tries again: still refused, nothing written over it.
        Assert.Same(before, cloud.Data);
        Assert.Empty(cloud.Commits);
        Assert.Contains(game.Log.Lines, l => l.Contains("the conflict copy could not be written"));
    }

    [Fact]
    public void A_restored_copy_becomes_the_save_and_the_one_it_replaces_is_kept_first()
    {
        var cloud = new ScriptedSavedGames();
        using var game = new GameFixture(cloud: cloud);
        game.Host.RunUntil(() => game.Bridge!.IsLoaded, 60, "the cloud record is read");
        game.LoadArmy();
        game.Cache.SetAvailableLevelIndex(2);
        game.Host.RunFrames(5);
        var old = new GpsSave { GpsSaveDt = new DateTime(2026, 3, 4, 9, 0, 0, DateTimeKind.Local), SaveCounter = 3, DeviceId = "bbbb", AvailableLevelIndex = 6, Stars = 40, Gold = 10, XorValue = 10 ^ SaveSettings.Default.GoldMask };
        var copy = new ConflictCopy("saves.save.conflict-x", DateTime.UtcNow, "bbbb", TimeSpan.Zero, Encrypted(old));

        bool? restored = null;
        game.Bridge!.RestoreConflictCopy(copy, r => restored = r);
        game.Host.RunUntil(() => restored is not null, 60, "the copy is restored");
        game.Host.RunFrames(5);
        Assert.True(restored);
        Assert.Equal((6, 40), (game.Cache.AvailableLevelIndex, game.Cache.Stars));
        Assert.Equal(2, game.Cache.DecryptRecord(Assert.Single(cloud.Copies).Data).AvailableLevelIndex);
        Assert.Equal(6, game.Cache.DecryptRecord(cloud.Commits[^1].Data).AvailableLevelIndex);
        Assert.Equal(6, game.Store.GetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY));
    }
}
