using System.Collections;
using System.Text;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;
using Vanguard.Game.Campaign;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Persistence;

namespace Vanguard.Game.Army;

/// Which of the store's promotion texts a panel keeps.
public enum PromotionPanelKind { Unsaved, Army, Shop }

/// A promotion panel: cards renewed on a timer, a refresh button, and hand-placed cards that live
/// for the whole run. Its whole state is one stored text, handed to the store whenever it changes.
public partial class UIDailyPromotion : Behaviour
{
    public const int DAY_GOLD_GIFT = 50;
    private static readonly TimeSpan RunOutDelay = TimeSpan.FromSeconds(10);

    public SceneObject? PromotionsPanel;
    public Text? TimeToAutoUpdateText;
    public Button? UpdateButton;
    /// Copied for every generated or restored card.
    public UIDailyPromotionCardInfo? CardTemplate;
    public int _hoursToAutoUpdate = 8;
    /// Generated cards the panel shows: a stored text is restored up to this many (layout data).
    public int _maxPromotions = ArmyManager.DAILY_PROMOTION_CARDS_COUNT;
    /// The store's text this panel keeps (set by the screen that builds it).
    public PromotionPanelKind Kind;

    private List<DailyPromotionCardInfo> _dailyPromotionCardInfos = new();
    private DateTime _startTime = DateTime.MinValue;
    private readonly List<UIDailyPromotionCardInfo> _promotions = new();
    private readonly List<UIDailyPromotionCardInfo> _oldPromotions = new();
    private UIDailyPromotionCardInfo? _currentGift;
    private RoutineHandle _updateTextTimer;
    private long _shownMinute = -1;
    private DateTime _renewalDueUtc = DateTime.MaxValue;
    private bool _isLoaded;

    public IReadOnlyList<UIDailyPromotionCardInfo> Promotions => _promotions;
    public IReadOnlyList<UIDailyPromotionCardInfo> OldPromotions => _oldPromotions;
    public DateTime StartTime => _startTime;

    public bool IsLoaded
    {
        get => _isLoaded;
        set
        {
            bool rise = value && !_isLoaded;
            _isLoaded = value;
            if (!rise) return;
            var screen = UIStartLoadingPanel.Instance;
            if (!screen.Exists()) return;
            StatusLine.Show(World, "status.recruits");
            screen.TryToDisable();
        }
    }

    protected override void OnEnable()
    {
        UpdateTimeToAutoUpdateText();
    }

    private DateTime Now() => WallClock.LocalNow(World);

    // ---- loading -----------------------------------------------------------------------------

    /// Builds the panel from generator output.
    public void Load(List<DailyPromotionCardInfo> dailyPromotionCardInfos, DateTime startTime)
    {
        IsLoaded = false;
        _dailyPromotionCardInfos = dailyPromotionCardInfos;
        _startTime = startTime;
        ScheduleRenewal();
        try
        {
            ClearPromotions();
            foreach (var info in dailyPromotionCardInfos)
            {
                var card = NewCard();
                if (card is null) break;
                if (info.UnitInArmyInfo is not null) card.Load(info.UnitInArmyInfo, info.UnitExpPoints);
                else if (info.Gold > 0)
                {
                    card.Load(info.Gold);
                    card.SceneObject.SetAsFirstSibling();
                }
                _promotions.Add(card);
            }
            SortAndNumber();
            InitOldPromotions();
        }
        catch (Exception e)
        {
            World.Log.Error("ex: " + e);
        }
        IsLoaded = true;
        Publish();
    }

    public void Load() => Load(_dailyPromotionCardInfos, _startTime);

    /// Restores the panel from its stored text.
    public void Load(string? value)
    {
        var pieces = (value ?? "").Split(';');
        if (pieces.Length < 2)
        {
            IsLoaded = true;
            return;
        }
        _startTime = DateText.Parse(pieces[0]);
        ScheduleRenewal();
        ClearPromotions();
        // Hand-placed cards are gathered before their entries are matched, on both panels; otherwise an
        // entry would become a second copy of the card and the card itself would forget it was taken.
        InitOldPromotions();
        // A text longer than the panel (damaged or edited) is restored up to the panel's size, so a
        // huge one costs one pass over it rather than a card each.
        int leftOut = 0;
        for (int i = 1; i <= pieces.Length - 3; i++)
        {
            var piece = pieces[i];
            int id = UIDailyPromotionCardInfo.GetId(piece, out var received);
            var old = OldPromotion(id);
            if (old is not null)
            {
                old.IsAlreadyReceived = received;
                old.Load();
                continue;
            }
            if (_promotions.Count >= _maxPromotions)
            {
                leftOut++;
                continue;
            }
            var card = NewCard();
            if (card is null) break;
            card.Load(piece);
            _promotions.Add(card);
        }
        if (leftOut > 0)
            World.Log.Warning($"promotion panel '{SceneObject.Name}': its stored text holds {_promotions.Count + leftOut} cards, more than the {_maxPromotions} it shows; the rest are left out");

        int index = 0;
        foreach (var card in _promotions.Concat(_oldPromotions))
            if (card.Exists()) card.SceneObject.SetSiblingIndex(index++);

        if (UpdateButton is not null)
        {
            var state = pieces.Length >= 2 ? pieces[^2] : "";
            if (StoredText.TryReadBool(state, out var enabled)) UpdateButton.Interactable = enabled;
            else World.Log.Warning($"promotion panel '{SceneObject.Name}': refresh button state '{state}' does not read; it stays as it is");
        }
        IsLoaded = true;
        Publish();
    }

    private UIDailyPromotionCardInfo? OldPromotion(int id)
    {
        if (id < 0) return null;
        foreach (var card in _oldPromotions)
            if (card.Exists() && card.Id == id) return card;
        return null;
    }

    private UIDailyPromotionCardInfo? NewCard()
    {
        if (CardTemplate is null || PromotionsPanel is null)
        {
            World.Log.Error($"promotion panel '{SceneObject.Name}' has no card template or card panel");
            return null;
        }
        var card = World.Instantiate(CardTemplate, PromotionsPanel);
        card.Panel = this;
        return card;
    }

    private void ClearPromotions()
    {
        foreach (var card in _promotions)
        {
            if (!card.Exists()) continue;
            // Hidden at once so the cards that replace it are counted and placed without it.
            card.SceneObject.SetActive(false);
            World.Destroy(card.SceneObject);
        }
        _promotions.Clear();
        _currentGift = null;
    }

    private void SortAndNumber()
    {
        _promotions.Sort(static (a, b) => a.SceneObject.SiblingIndex.CompareTo(b.SceneObject.SiblingIndex));
        for (int i = 0; i < _promotions.Count; i++) _promotions[i].Id = i;
    }

    /// Gathers the hand-placed cards, once.
    public void InitOldPromotions()
    {
        if (_oldPromotions.Count > 0 || PromotionsPanel is null) return;
        foreach (var child in PromotionsPanel.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var card = child.GetComponent<UIDailyPromotionCardInfo>();
            if (card is null || !card.IsManually || _promotions.Contains(card)) continue;
            card.Panel = this;
            _oldPromotions.Add(card);
        }
        _oldPromotions.Sort(static (a, b) => a.SceneObject.SiblingIndex.CompareTo(b.SceneObject.SiblingIndex));
    }

    /// Makes the cheapest card free and puts it first.
    public void SetMinGift()
    {
        if (_promotions.Count == 0) return;
        int min = _promotions.Min(static c => c.MoneyCost);
        var gift = _promotions.First(c => c.MoneyCost == min);
        gift.SetGift();
        gift.SceneObject.SetAsFirstSibling();
        _currentGift = gift;
        SortAndNumber();
        Publish();
    }

    public UIDailyPromotionCardInfo? GetCurrentGift()
    {
        if (_currentGift.Exists()) return _currentGift;
        return _promotions.FirstOrDefault(static c => c.Exists() && c.Id == 0);
    }

    public DailyPromotionCardInfo CreateDayGoldGift() => new() { Gold = DAY_GOLD_GIFT };

    /// Cards shown, free now and not taken yet.
    public int GetCurrentGiftsCount()
    {
        InitOldPromotions();
        int count = 0;
        foreach (var card in _oldPromotions.Concat(_promotions))
            if (card.Exists() && card.SceneObject.ActiveSelf && card.IsFreeNow() && !card.IsAlreadyReceived) count++;
        return count;
    }

    // ---- timers ------------------------------------------------------------------------------

    private TimeSpan Period => TimeSpan.FromHours(Math.Max(0, _hoursToAutoUpdate));

    /// Time left: the start plus the period, less now; 10 seconds once that has run out.
    public TimeSpan GetTimeForAutoUpdate()
    {
        var now = Now();
        CountFutureStartAsNow(now);
        var left = PeriodEnd() - now;
        return left <= TimeSpan.Zero ? RunOutDelay : left;
    }

    // A start so late that the period runs past the calendar counts as run out.
    private DateTime PeriodEnd() => DateTime.MaxValue - _startTime < Period ? DateTime.MinValue : _startTime + Period;

    /// A start later than now was made with the clock set ahead, in a zone east of this one (the text
    /// has no zone), or is a tampered text: it counts as now, so the wait is one period at most, however
    /// far the clock or the zone moved.
    private bool CountFutureStartAsNow(DateTime now)
    {
        if (_startTime == DateTime.MinValue || _startTime <= now) return false;
        World.Log.Info($"promotion panel '{SceneObject.Name}': start time {DateText.Format(_startTime)} is ahead of now; it counts as now");
        _startTime = now;
        _renewalDueUtc = WallClock.ToUtc(now + Period, World);
        Publish();
        return true;
    }

    /// Sets when the cards are due by the calendar: the end of the period, or 10 seconds from now
    /// when it has already run out.
    private void ScheduleRenewal()
    {
        var now = Now();
        CountFutureStartAsNow(now);
        var end = PeriodEnd();
        _renewalDueUtc = WallClock.ToUtc(end > now ? end : now + RunOutDelay, World);
    }

    /// Checked every frame by the hub's renewal timer against the wall clock, so hours spent asleep
    /// count although the frame clock does not see them.
    public bool IsRenewalDue()
    {
        var nowUtc = WallClock.UtcNow(World);
        // Due later than a period from now: the start lies ahead (the clock was set back).
        if (_renewalDueUtc - nowUtc > Period) CountFutureStartAsNow(WallClock.ToLocal(nowUtc, World));
        return nowUtc >= _renewalDueUtc;
    }

    public void UpdateTimeToAutoUpdateText()
    {
        WriteTimeText(GetTimeForAutoUpdate());
        RestartTextTimer();
    }

    private void WriteTimeText(TimeSpan left)
    {
        _shownMinute = (long)left.TotalMinutes;
        // "Time to auto-update: 7 hours 59 minutes"; a wait of a day or more names its days first.
        if (TimeToAutoUpdateText is null) return;
        if (left.Days < 1) TimeToAutoUpdateText.Localize("promo.timer", left.Hours, left.Minutes);
        else TimeToAutoUpdateText.Localize("promo.timerDays", left.Days, left.Hours, left.Minutes);
    }

    private void RestartTextTimer()
    {
        _updateTextTimer.Stop();
        if (SceneObject.IsLive && SceneObject.ActiveInHierarchy) _updateTextTimer = StartRoutine(KeepTimeTextCurrent());
    }

    // Rewrites the line when its minute changes on the calendar, so it is right after a sleep too.
    private IEnumerator KeepTimeTextCurrent()
    {
        while (true)
        {
            yield return null;
            var left = GetTimeForAutoUpdate();
            if ((long)left.TotalMinutes != _shownMinute) WriteTimeText(left);
        }
    }

    // ---- stored text -------------------------------------------------------------------------

    /// Hands the panel's text to the store after a change of its cards, start or button; the next
    /// save writes it. A panel not loaded yet has nothing to hand over.
    public void Publish()
    {
        if (Kind == PromotionPanelKind.Unsaved || ToString() is not { } text) return;
        Singleton<CacheManager>.Instance?.TakeDailyPromotions(Kind, text);
    }

    /// "start;card;...;button;", or null before the first load.
    public override string? ToString()
    {
        if (_startTime == DateTime.MinValue) return null;
        var text = new StringBuilder(64 + 24 * (_promotions.Count + _oldPromotions.Count));
        text.Append(DateText.Format(_startTime)).Append(';');
        foreach (var card in _promotions)
            if (card.Exists()) text.Append(card.ToString()).Append(';');
        foreach (var card in _oldPromotions)
            if (card.Exists()) text.Append(card.ToString()).Append(';');
        text.Append(StoredText.Bool(UpdateButton?.Interactable ?? true)).Append(';');
        return text.ToString();
    }
}
