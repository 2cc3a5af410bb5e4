using System.Globalization;
using System.Text;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Storage;
using Vanguard.Game.Core;

namespace Vanguard.Game.Modes;

/// The best of an endless stand: its score and what it was made of.
public readonly record struct EndlessScore(int Score, int Waves, int Enemies)
{
    public static readonly EndlessScore None = default;

    public bool IsBetterThan(EndlessScore other) => Score != other.Score ? Score > other.Score : Waves > other.Waves;
}

/// How a day's scored try went. Started: the try was taken and has not ended (or was left, or the
/// game stopped): it stays the day's try.
public enum DailyState { Started = 0, Lost = 1, Won = 2 }

public readonly record struct DailyResult(DailyState State, int Stars, int Score)
{
    public bool IsBetterThan(DailyResult other)
        => State != other.State ? State > other.State : Score != other.Score ? Score > other.Score : Stars > other.Stars;
}

/// What the player has done beside the campaign: the challenges won, the best endless stand and the
/// days' scored tries. Kept under keys of its own in the local store and carried by the cloud record,
/// where two records meet by keeping the better of each (a challenge won on either side stays won).
public sealed class ModeProgress
{
    public const string CHALLENGES_KEY = "ChallengesWon";
    public const string ENDLESS_BEST_KEY = "EndlessBest";
    public const string DAILY_KEY = "DailyResults";
    /// Days kept: the calendar shows fewer; older ones go, the newest first kept.
    public const int MAX_DAYS_KEPT = 120;
    private const string DATE_FORMAT = "yyyy-MM-dd";

    private readonly SortedSet<int> _challenges = new();
    private readonly SortedDictionary<int, DailyResult> _days = new();

    public IReadOnlySet<int> ChallengesWon => _challenges;
    public EndlessScore EndlessBest { get; private set; }
    /// The scored tries by day (DateOnly.DayNumber).
    public IReadOnlyDictionary<int, DailyResult> Days => _days;

    public bool HasWonChallenge(int level) => _challenges.Contains(level);

    /// Marks a challenge won; false when it was won before (its reward is paid once).
    public bool WinChallenge(int level) => _challenges.Add(level);

    /// Keeps the stand when it beats the best; true when it did.
    public bool OfferEndless(EndlessScore score)
    {
        if (!score.IsBetterThan(EndlessBest)) return false;
        EndlessBest = score;
        return true;
    }

    public DailyResult? Day(DateOnly date) => _days.TryGetValue(date.DayNumber, out var r) ? r : null;

    /// The day's scored try begins (or ends): it is that day's from now on, whatever comes later.
    public void SetDay(DateOnly date, DailyResult result)
    {
        _days[date.DayNumber] = result;
        Trim(_days);
    }

    // ---- the stored texts ----------------------------------------------------------------------

    /// Reads the keys; a piece that does not read is named in the log and left out, the rest is kept.
    public void Read(IKeyValueStore store, ILog log)
    {
        _challenges.Clear();
        _challenges.UnionWith(ReadChallenges(Text(store, CHALLENGES_KEY), log));
        EndlessBest = ReadEndless(Text(store, ENDLESS_BEST_KEY), log);
        _days.Clear();
        foreach (var (day, result) in ReadDays(Text(store, DAILY_KEY), log)) _days[day] = result;
    }

    /// Writes the keys that hold something. These values only grow, so an empty one is never news: a
    /// player who never left the campaign gets no keys, and a text that did not read stays as it was.
    public void Write(IKeyValueStore store)
    {
        if (_challenges.Count > 0) store.SetString(CHALLENGES_KEY, ChallengesText(_challenges));
        if (EndlessBest != EndlessScore.None) store.SetString(ENDLESS_BEST_KEY, EndlessText(EndlessBest));
        if (_days.Count > 0) store.SetString(DAILY_KEY, DaysText(_days));
    }

    private static string? Text(IKeyValueStore store, string key) => store.HasKey(key) ? store.GetString(key) : null;

    /// "level;level;": the levels whose challenge was won.
    public static string ChallengesText(IEnumerable<int> levels)
    {
        var text = new StringBuilder();
        foreach (var level in levels) text.Append(StoredText.Int(level)).Append(StoredText.ENTRY_END);
        return text.ToString();
    }

    public static SortedSet<int> ReadChallenges(string? text, ILog? log)
    {
        var levels = new SortedSet<int>();
        foreach (var entry in StoredText.Entries(text))
        {
            if (StoredText.TryReadInt(entry.Trim(), out var level) && level >= 0) levels.Add(level);
            else log?.Warning($"stored {CHALLENGES_KEY}: '{Shorten(entry)}' is not a level; it is left out");
        }
        return levels;
    }

    /// "score/waves/enemies".
    public static string EndlessText(EndlessScore s)
        => string.Join(StoredText.FIELD_SEPARATOR, StoredText.Int(s.Score), StoredText.Int(s.Waves), StoredText.Int(s.Enemies));

    public static EndlessScore ReadEndless(string? text, ILog? log)
    {
        if (string.IsNullOrEmpty(text)) return EndlessScore.None;
        var f = StoredText.Fields(text.Trim());
        if (f.Length == 3 && StoredText.TryReadInt(f[0], out var score) && StoredText.TryReadInt(f[1], out var waves) && StoredText.TryReadInt(f[2], out var enemies)
            && score >= 0 && waves >= 0 && enemies >= 0)
            return new EndlessScore(score, waves, enemies);
        log?.Warning($"stored {ENDLESS_BEST_KEY}: '{Shorten(text)}' is not a score; the best stand reads as none");
        return EndlessScore.None;
    }

    /// "yyyy-MM-dd/State/stars/score;" for each day, oldest first.
    public static string DaysText(IEnumerable<KeyValuePair<int, DailyResult>> days)
    {
        var text = new StringBuilder();
        foreach (var (day, r) in days)
            text.Append(DateOnly.FromDayNumber(day).ToString(DATE_FORMAT, CultureInfo.InvariantCulture)).Append(StoredText.FIELD_SEPARATOR)
                .Append(r.State).Append(StoredText.FIELD_SEPARATOR).Append(StoredText.Int(r.Stars)).Append(StoredText.FIELD_SEPARATOR)
                .Append(StoredText.Int(r.Score)).Append(StoredText.ENTRY_END);
        return text.ToString();
    }

    public static SortedDictionary<int, DailyResult> ReadDays(string? text, ILog? log)
    {
        var days = new SortedDictionary<int, DailyResult>();
        foreach (var entry in StoredText.Entries(text))
        {
            var f = StoredText.Fields(entry.Trim());
            if (f.Length == 4 && DateOnly.TryParseExact(f[0], DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date)
                && Enum.TryParse<DailyState>(f[1], ignoreCase: true, out var state) && Enum.IsDefined(state) && !StoredText.TryReadInt(f[1], out _)
                && StoredText.TryReadInt(f[2], out var stars) && stars is >= 0 and <= 3
                && StoredText.TryReadInt(f[3], out var score) && score >= 0)
            {
                var result = new DailyResult(state, stars, score);
                // Two entries of one day (a text put together by hand) keep the better.
                if (!days.TryGetValue(date.DayNumber, out var earlier) || result.IsBetterThan(earlier)) days[date.DayNumber] = result;
            }
            else log?.Warning($"stored {DAILY_KEY}: '{Shorten(entry)}' is not a day's result; it is left out");
        }
        Trim(days);
        return days;
    }

    private static void Trim(SortedDictionary<int, DailyResult> days)
    {
        while (days.Count > MAX_DAYS_KEPT) days.Remove(days.Keys.First());
    }

    // ---- two records meeting -------------------------------------------------------------------

    /// Every challenge won on either side.
    public static string KeepChallenges(string? local, string? other)
    {
        var levels = ReadChallenges(local, null);
        levels.UnionWith(ReadChallenges(other, null));
        return ChallengesText(levels);
    }

    /// The better stand of the two.
    public static string KeepEndless(string? local, string? other)
    {
        var a = ReadEndless(local, null);
        var b = ReadEndless(other, null);
        return EndlessText(b.IsBetterThan(a) ? b : a);
    }

    /// Each day's better result.
    public static string KeepDays(string? local, string? other)
    {
        var days = ReadDays(local, null);
        foreach (var (day, result) in ReadDays(other, null))
            if (!days.TryGetValue(day, out var mine) || result.IsBetterThan(mine)) days[day] = result;
        Trim(days);
        return DaysText(days);
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
