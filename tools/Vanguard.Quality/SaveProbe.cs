using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Persistence;

namespace Vanguard.Quality;

/// What a data folder holds, read the way the next start reads it.
public readonly record struct SavedState(int AvailableLevel, int Stars, int Gold, bool GoldCheckHolds);

public static class SaveProbe
{
    public static IKeyValueStore OpenStore(string dataDir, List<string> warnings)
        => SqliteKeyValueStore.Open(Path.Combine(dataDir, "prefs.db"), m => { lock (warnings) warnings.Add(m); });

    public static SavedState Read(IKeyValueStore store)
    {
        int gold = store.GetInt(CacheManager.GOLD_KEY, -1);
        int xor = store.GetInt(CacheManager.XOR_VALUE_KEY, -1);
        bool holds = gold == -1 || xor == (gold ^ SaveSettings.Default.GoldMask);
        return new SavedState(store.GetInt(CacheManager.AVAILABLE_LEVEL_INDEX_KEY, 0), store.GetInt(CacheManager.STARS_KEY, -1), gold, holds);
    }

    /// Opens the folder's store in a fresh connection, reads it and closes it.
    public static SavedState ReadStoreFolder(string dataDir, List<string> warnings)
    {
        using var store = OpenStore(dataDir, warnings);
        return Read(store);
    }

    /// The cloud folder's record "saves", decrypted; null when the folder holds none. Throws when a
    /// record is there but does not read.
    public static GpsSave? ReadCloud(string cloudDir) => ReadCloud(cloudDir, out _);

    /// As above, with the played time the file carries (zero when there is no record).
    public static GpsSave? ReadCloud(string cloudDir, out TimeSpan played)
    {
        played = TimeSpan.Zero;
        if (!Directory.Exists(cloudDir) || Directory.GetFiles(cloudDir, "*" + FolderSavedGames.EXTENSION).Length == 0) return null;
        using var service = new FolderSavedGames(cloudDir, false, new MemoryLog());
        byte[]? data = null;
        var filePlayed = TimeSpan.Zero;
        SavedGameStatus status = SavedGameStatus.Success;
        bool done = false;
        service.SignIn(ok =>
        {
            if (!ok) { done = true; status = SavedGameStatus.BadInputError; return; }
            service.Open(GoogleServices.SAVED_GAME_NAME, (s, handle) =>
            {
                if (s != SavedGameStatus.Success || handle is null) { status = s; done = true; return; }
                filePlayed = handle.TotalTimePlayed;
                service.Read(handle, (r, bytes) => { status = r; data = bytes; done = true; });
            });
        });
        for (long frame = 1; !done && frame < 1000; frame++)
        {
            service.WaitForPendingWork();
            service.DeliverCompletions(frame);
        }
        if (status != SavedGameStatus.Success || data is null) throw new InvalidDataException($"cloud record does not read: {status}");
        if (data.Length == 0) return null;
        using var aes = CacheManager.GetCryptoAlgorithm();
        var xml = aes.DecryptCbc(data, aes.IV, System.Security.Cryptography.PaddingMode.PKCS7);
        using var stream = new MemoryStream(xml, writable: false);
        played = filePlayed;
        return GpsSave.ReadXml(stream);
    }
}
