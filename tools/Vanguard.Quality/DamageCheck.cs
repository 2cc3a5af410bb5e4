using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game;
using Vanguard.Game.Army;
using Vanguard.Game.Persistence;
using Vanguard.Game.Ui;

namespace Vanguard.Quality;

/// <summary>
/// The damaged-input check: a played save, then one damage per case, and the game started on it. Cases
/// cycle through four kinds: one stored key damaged, several keys at once, the cloud file's bytes (mostly
/// refused by its checksum), and the record inside it (decrypted, damaged, encrypted and wrapped again with
/// a valid checksum, so the XML reader and the value checks are reached). No case may throw, and the last
/// good progress must survive every case: the store's when the cloud is damaged, the cloud's when the store is.
/// The cloud answers a few frames late. Every sixteenth case also plays on (promotion cards, level-ups, a
/// save) with the cloud answering up to 5 s late and an early save, often made before the record is read.
/// </summary>
public static class DamageCheck
{
    private enum Kind { OneKey, SeveralKeys, CloudFile, CloudRecord }

    // Pieces that mean something in the stored texts: separators, numbers at the edges, booleans, a unit
    // name, dates far away.
    private static readonly string[] Pieces =
    [
        "0", "1", "9", "-1", "2147483647", "-2147483648", "99999999999", ";", "/", "=", ".", ":", " ", "True", "false", "A", "RareRed",
        "\u00e9", "\0", "31.12.9999 23:59:59", "01.01.0001 00:00:00",
    ];

    // Number elements of the cloud record and values no save of the game writes.
    private static readonly string[] RecordNumbers = ["Gold", "XorValue", "Stars", "AvailableLevelIndex", "AvailableCampaignIndex", "ActionsCountForAds"];
    private static readonly string[] WrongNumbers = ["abc", "", "1e9", "99999999999", "-2147483649", "0x10", " 12 ", "+-3", "&#0;"];

    // Sign-in, open and read each answer up to this many frames late: within the frames of a case.
    private const int MAX_FRAMES_LATE = 5;
    // Cases that play on answer up to this late, so the record is read at any time in the first 5 s
    // (after which the desktop counts its saves again, read or not), and save once early, as the
    // start-up does when it repairs a value or renews a panel: often before the record has been read.
    private const int PLAY_ON_MAX_FRAMES_LATE = 98;

    public static SuiteReport Run(int cases, int seed = 1, int framesPerCase = 20)
    {
        var report = new SuiteReport($"damaged input ({cases} cases)");
        var clock = Stopwatch.StartNew();
        var baseDir = Suite.TempFolder("damage-base");
        // A played save: two battles' worth of progress, in memory so its keys can be listed.
        var played = new MemoryKeyValueStore();
        using (var game = new BotGame(baseDir, seed, played))
        {
            game.RunBattles(2);
            game.Host.RunFrames(60);
        }
        var listed = CacheManager.STORED_KEYS.ToDictionary(k => k.Name, k => k.Kind);
        foreach (var key in played.Keys)
            if (!listed.ContainsKey(key)) report.Fault($"the played save holds the key '{key}', which CacheManager.STORED_KEYS does not list");
        var good = SaveProbe.Read(played);

        var cloudFile = Directory.GetFiles(Path.Combine(baseDir, "cloud"), "*" + FolderSavedGames.EXTENSION).FirstOrDefault();
        byte[]? cloudBytes = cloudFile is null ? null : File.ReadAllBytes(cloudFile);
        byte[]? recordXml = null;
        TimeSpan cloudPlayed = TimeSpan.Zero;
        if (cloudBytes is null || !FolderSavedGames.TryDecode(cloudBytes, out cloudPlayed, out _, out var sealedRecord))
            report.Fault("the played save has no readable cloud record to damage");
        else
        {
            using var aes = CacheManager.GetCryptoAlgorithm();
            recordXml = aes.DecryptCbc(sealedRecord, aes.IV, PaddingMode.PKCS7);
        }
        GpsSave? goodRecord = cloudFile is null ? null : SaveProbe.ReadCloud(Path.GetDirectoryName(cloudFile)!);

        int thrown = 0, loaded = 0, deep = 0, early = 0, lost = 0;
        var perKind = new int[4];
        int workers = Math.Max(1, Math.Min(Environment.ProcessorCount, 8));
        // Games are independent worlds, so cases run side by side, each worker on its own cloud folder.
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var random = new Random(seed * 1000 + w);
            var ownCloud = Path.Combine(baseDir, $"cloud-{w}");
            Directory.CreateDirectory(ownCloud);
            var ownFile = Path.Combine(ownCloud, GoogleServices.SAVED_GAME_NAME + FolderSavedGames.EXTENSION);
            for (int c = w; c < cases; c += workers)
            {
                var kind = (Kind)(c % 4);
                if (kind is Kind.CloudFile or Kind.CloudRecord && (cloudBytes is null || recordXml is null)) continue;
                Interlocked.Increment(ref perKind[(int)kind]);
                foreach (var stale in Directory.GetFileSystemEntries(ownCloud)) File.Delete(stale);

                var store = new MemoryKeyValueStore();
                foreach (var key in played.Keys)
                {
                    if (listed.GetValueOrDefault(key) == StoredKind.Number) store.SetInt(key, played.GetInt(key));
                    else store.SetString(key, played.GetString(key));
                }
                var damage = new List<string>();
                switch (kind)
                {
                    case Kind.OneKey:
                        DamageKey(store, CacheManager.STORED_KEYS[c / 4 % CacheManager.STORED_KEYS.Count], random, damage);
                        break;
                    case Kind.SeveralKeys:
                        foreach (var key in CacheManager.STORED_KEYS)
                            if (random.Next(3) == 0) DamageKey(store, key, random, damage);
                        break;
                    case Kind.CloudFile:
                        File.WriteAllBytes(ownFile, Mutate(cloudBytes!, random));
                        damage.Add("cloud file bytes");
                        break;
                    default:
                        var (xml, what) = DamageRecord(recordXml!, random);
                        using (var aes = CacheManager.GetCryptoAlgorithm())
                            File.WriteAllBytes(ownFile, FolderSavedGames.Encode(cloudPlayed, "damaged", aes.EncryptCbc(xml, aes.IV, PaddingMode.PKCS7)));
                        damage.Add("cloud record: " + what);
                        break;
                }
                // The cloud is the good side when the store is damaged.
                if (kind is Kind.OneKey or Kind.SeveralKeys && cloudBytes is not null) File.WriteAllBytes(ownFile, cloudBytes);

                bool mobile = kind is Kind.CloudFile or Kind.CloudRecord && c / 4 % 2 == 1;
                bool playOn = c % 16 == 0;
                try
                {
                    using (var host = new HeadlessHost(new WorldOptions { Seed = seed + c, Log = new MemoryLog { Capacity = 50 }, Store = store, RethrowErrors = true }))
                    {
                        GameBoot.Start(host.World, new GameSettings { DataDir = "", CloudDir = ownCloud, Seed = seed + c, Mobile = mobile });
                        // The cloud answers late (the same in every run of the seed), so some of the start-up's
                        // saves are made while its record is still being read.
                        if (GoogleServices.Instance is { Service: { } service } bridge)
                            bridge.Service = new LateSavedGames(service, random.Next((playOn ? PLAY_ON_MAX_FRAMES_LATE : MAX_FRAMES_LATE) + 1));
                        int saveAt = playOn ? random.Next(1, 2 * framesPerCase) : 2 * framesPerCase;
                        host.RunFrames(saveAt);
                        if (playOn)
                        {
                            if (GoogleServices.Instance is { HoldsSaveCount: true }) Interlocked.Increment(ref early);
                            // As the start-up's savers do: read the values (which loads and repairs the store), then save.
                            CacheManager.Instance?.GetStars();
                            CacheManager.Instance?.SaveAll();
                        }
                        host.RunFrames(2 * framesPerCase - saveAt);
                        if (playOn)
                        {
                            PlayOn(host);
                            Interlocked.Increment(ref deep);
                        }
                        if (CacheManager.Instance is { IsLoaded: true }) Interlocked.Increment(ref loaded);
                        GoogleServices.Instance?.Service?.WaitForPendingWork();
                    }
                    // What the next start would find.
                    string? regress = kind switch
                    {
                        Kind.CloudFile or Kind.CloudRecord => Regressed("the store", good, SaveProbe.Read(store)),
                        _ when goodRecord is not null => RegressedCloud(ownCloud, goodRecord),
                        _ => null,
                    };
                    if (regress is not null)
                    {
                        Interlocked.Increment(ref lost);
                        lock (report) report.Fault($"case {c} ({string.Join("; ", damage)}): {regress}");
                    }
                }
                catch (Exception e)
                {
                    Interlocked.Increment(ref thrown);
                    lock (report) report.Fault($"case {c} ({string.Join("; ", damage)}): {e.GetType().Name}: {e.Message}");
                }
            }
        });
        report.Figures.Add($"{cases} cases ({perKind[0]} one key, {perKind[1]} several keys, {perKind[2]} cloud file, {perKind[3]} cloud record) over " +
                           $"{CacheManager.STORED_KEYS.Count} stored keys; {thrown} threw, {lost} lost progress, the store loaded in {loaded}, " +
                           $"{deep} played on ({early} saved before the cloud record was read); {cases / Math.Max(clock.Elapsed.TotalSeconds, 1e-3):0} cases/s");
        return report;
    }

    // Promotion cards, level-ups and a save, as a player's first minute on the map does.
    private static void PlayOn(HeadlessHost host)
    {
        host.RunSeconds(4);
        var hub = CanvasManager.Instance;
        if (hub is not null)
            foreach (var panel in new[] { hub.ArmyDailyPromotionPanel, hub.ShopDailyPromotionPanel })
                if (panel is not null)
                    foreach (var card in panel.Promotions.ToList()) card.OnCardClick();
        if (ArmyManager.Instance is { } army)
            foreach (var record in army.AllUnits.ToList()) record.TryLevelUp();
        // The cards' confirmations and the panels' refresh run on timers of a few seconds.
        host.RunSeconds(3);
        CacheManager.Instance?.SaveAll();
        host.RunFrames(2);
    }

    private static void DamageKey(MemoryKeyValueStore store, StoredKey key, Random random, List<string> damage)
    {
        if (key.Kind == StoredKind.Number)
        {
            int value = MutateNumber(store.GetInt(key.Name), random);
            store.SetInt(key.Name, value);
            damage.Add($"{key.Name}={value}");
        }
        else
        {
            var text = random.Next(2) == 0
                ? Encoding.UTF8.GetString(Mutate(Encoding.UTF8.GetBytes(store.GetString(key.Name)), random))
                : WithPieces(store.GetString(key.Name), random);
            store.SetString(key.Name, text);
            damage.Add($"{key.Name}='{(text.Length > 60 ? text[..60] + "…" : text)}'");
        }
    }

    // Cuts, inserted pieces and repeats of the text itself.
    private static string WithPieces(string text, Random random)
    {
        var s = new StringBuilder(text);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int at = s.Length == 0 ? 0 : random.Next(s.Length);
            switch (random.Next(5))
            {
                case 0: s.Remove(at, Math.Min(s.Length - at, random.Next(1, 6))); break;
                case 1: s.Insert(at, Pieces[random.Next(Pieces.Length)]); break;
                case 2: if (s.Length > 0) s[at] = Pieces[random.Next(Pieces.Length)][0]; break;
                case 3: s.Length = at; break;
                default: s.Insert(at, s.ToString(0, Math.Min(s.Length, random.Next(1, 40)))); break;
            }
        }
        return s.ToString();
    }

    // Bit flips, cut and inserted bytes, separators and numbers where they do not belong, truncation.
    internal static byte[] Mutate(byte[] input, Random random)
    {
        var bytes = new List<byte>(input);
        int edits = 1 + random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = random.Next(bytes.Count + 1);
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0:
                    bytes[at % bytes.Count] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes.RemoveRange(at % bytes.Count, Math.Min(1 + random.Next(8), bytes.Count - at % bytes.Count));
                    break;
                case 2:
                    bytes.Insert(at, (byte)"/;-0123456789.eE x"[random.Next(18)]);
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                case 4:
                    bytes.InsertRange(at, Encoding.UTF8.GetBytes(random.Next(4) switch { 0 => "99999999999", 1 => "/;/;", 2 => "True/False", _ => "\u0000" }));
                    break;
                default:
                    if (bytes.Count > 0) bytes[at % bytes.Count] = (byte)random.Next(256);
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static int MutateNumber(int value, Random random) => random.Next(6) switch
    {
        0 => -value - 1,
        1 => int.MaxValue - random.Next(3),
        2 => int.MinValue + random.Next(3),
        3 => value ^ (1 << random.Next(31)),
        4 => random.Next(-1000, 1000),
        _ => 0,
    };

    /// <summary>
    /// Damage that no save of the game writes, so a careful reader can tell it: broken XML, another root,
    /// a number element that is no number, a record cut short. (A digit turned into another digit is a
    /// valid record; nothing can tell it from a real one, so it is not among these.)
    /// </summary>
    private static (byte[] Xml, string What) DamageRecord(byte[] xml, Random random)
    {
        var text = Encoding.UTF8.GetString(xml);
        switch (random.Next(5))
        {
            case 0:
            {
                int cut = random.Next(text.Length);
                return (Encoding.UTF8.GetBytes(text[..cut]), $"cut at {cut} of {text.Length}");
            }
            case 1:
                return (Encoding.UTF8.GetBytes(text.Replace("<GpsSave", "<Save").Replace("</GpsSave>", "</Save>")), "another root element");
            case 2:
            {
                var element = RecordNumbers[random.Next(RecordNumbers.Length)];
                var wrong = WrongNumbers[random.Next(WrongNumbers.Length)];
                return (Encoding.UTF8.GetBytes(ReplaceContent(text, element, wrong)), $"{element} is '{wrong}'");
            }
            case 3:
            {
                int at = random.Next(text.Length);
                var junk = new[] { "<", "&", "</Stars>", "<Gold>", "\u0001", "]]>" }[random.Next(6)];
                return (Encoding.UTF8.GetBytes(text.Insert(at, junk)), $"'{junk}' inserted at {at}");
            }
            default:
                return (Encoding.UTF8.GetBytes(ReplaceContent(text, "GpsSaveDt", "yesterday")), "GpsSaveDt is 'yesterday'");
        }
    }

    private static string ReplaceContent(string xml, string element, string content)
    {
        int open = xml.IndexOf($"<{element}>", StringComparison.Ordinal);
        int close = xml.IndexOf($"</{element}>", StringComparison.Ordinal);
        if (open < 0 || close < open) return xml.Replace("</GpsSave>", $"<{element}>{content}</{element}></GpsSave>");
        return xml[..(open + element.Length + 2)] + content + xml[close..];
    }

    private static string? Regressed(string side, SavedState good, SavedState now)
    {
        if (now.AvailableLevel < good.AvailableLevel || now.Stars < good.Stars || !now.GoldCheckHolds)
            return $"{side} lost progress: it held {good}, now {now}";
        return null;
    }

    private static string? RegressedCloud(string cloudDir, GpsSave good)
    {
        GpsSave? now;
        try { now = SaveProbe.ReadCloud(cloudDir); }
        catch (Exception e) when (e is InvalidDataException or CryptographicException or System.Xml.XmlException) { return $"the cloud record no longer reads: {e.Message}"; }
        if (now is null) return "the cloud record is gone";
        var mask = SaveSettings.Default.GoldMask;
        return Regressed("the cloud record", new SavedState(good.AvailableLevelIndex, good.Stars, good.Gold, true),
            new SavedState(now.AvailableLevelIndex, now.Stars, now.Gold, now.Gold == -1 || now.XorValue == (now.Gold ^ mask)));
    }
}
