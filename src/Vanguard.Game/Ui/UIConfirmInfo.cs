/*
 * Shows one dialog for two jobs: confirming a promotion card, or presenting newly unlocked units
 * one after another. Which job runs depends on _uiDailyPromotionCardInfo and the _newUnits queue,
 * and Confirm tries the card first. A card that confirms leaves the dialog up with its button
 * hidden and the glow lit. Units wait in the queue, and both Confirm and Close bring up the next
 * one, so the dialog stays closed only once the queue is empty.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Lang;
using Vanguard.Game.Services;

namespace Vanguard.Game.Ui;

/// The confirmation dialog: takes a promotion card, or presents units a level-up has just unlocked.
public partial class UIConfirmInfo : Behaviour
{
    public UICardUnitInfo? _uiCardUnitInfo;
    public UIDailyPromotionCardInfo? _uiDailyPromotionCardInfo;
    public Text? _description;
    public Text? _cost;
    public Button? _confirmButton;
    public Image? _lightImage;
    public Queue<UnitInArmyInfo> _newUnits = new();

    public int QueuedUnits => _newUnits.Count;

    public void Open(UIDailyPromotionCardInfo card)
    {
        // An earlier promotion or unlock may have left the glow lit; a card earns it only when
        // Confirm succeeds.
        SetGlow(false);
        Load(card);
        SceneObject.SetActive(true);
    }

    public void Open(List<UnitInArmyInfo> newUnits)
    {
        // Forgetting the card keeps Confirm from trying an old promotion while units are being
        // presented.
        _uiDailyPromotionCardInfo = null;
        SetGlow(false);
        Load(newUnits);
        SceneObject.SetActive(true);
    }

    public void Load(UIDailyPromotionCardInfo card)
    {
        _uiDailyPromotionCardInfo = card;
        var record = card.UnitInArmyInfo;
        // A card without its own army record is looked up through its gift unit; if that finds
        // nothing, the unit card is not reloaded.
        if (record is null && card.UnitInfoGift is not null) ArmyManager.Instance?.TryGetUnitInArmyInfo(card.UnitInfoGift, out record);
        if (record is not null && _uiCardUnitInfo.Exists()) _uiCardUnitInfo.Load(record, false);
        if (_description.Exists()) _description.Localize("promo.exp", card.UnitExpPoints <= 0 ? 1 : card.UnitExpPoints);
        if (_cost.Exists())
        {
            // Money comes before days: a MoneyCost of 50 with a DaysCost of 3 shows 50, and days
            // show only while the card still needs them.
            if (card.MoneyCost > 0) _cost.Localize(GameTexts.NUMBER, card.MoneyCost);
            else if (card.DaysCost > 0 && card.IsNeedDays()) _cost.Localize("promo.day", card.DaysCost);
            else _cost.Localize("promo.gift");
        }
        SetConfirmShown(true);
    }

    public void Load(List<UnitInArmyInfo> newUnits)
    {
        foreach (var u in newUnits)
            if (u is not null) _newUnits.Enqueue(u);
        PresentNext();
    }

    private void PresentNext()
    {
        // Takes one unit per call: of three loaded, the first shows at once and QueuedUnits is 2.
        if (_newUnits.Count == 0) return;
        var record = _newUnits.Dequeue();
        SetGlow(true);
        if (_uiCardUnitInfo.Exists()) _uiCardUnitInfo.Load(record, false);
        if (Teaching1.Instance is { StepIndex: TutorialSteps.USE_UNIT } t) t.Load();
        if (_description.Exists()) _description.Plain("");
        if (_cost.Exists()) _cost.Localize("confirm.unlock");
        SetConfirmShown(true);
        SceneObject.SetActive(true);
        PlayGlowSound();
    }

    public void Reload()
    {
        if (_uiDailyPromotionCardInfo.Exists()) Load(_uiDailyPromotionCardInfo);
    }

    public void Close()
    {
        SceneObject.SetActive(false);
        if (_newUnits.Count > 0) PresentNext();
    }

    public void Confirm()
    {
        var card = _uiDailyPromotionCardInfo;
        if (card.Exists() && card.TryConfirm())
        {
            if (_uiCardUnitInfo.Exists()) _uiCardUnitInfo.Reload();
            SetConfirmShown(false);
            SetGlow(true);
            PlayGlowSound();
        }
        else if (_newUnits.Count > 0)
        {
            SceneObject.SetActive(false);
            // Also reached when the card exists but TryConfirm refuses, provided units are
            // waiting.
            PresentNext();
        }
        else SetConfirmShown(false);

        // Runs after whichever branch was taken above, so this tutorial step moves on even when
        // the promotion was refused.
        if (Teaching1.Instance is { StepIndex: TutorialSteps.CONFIRM_GIFT } t)
        {
            if (_confirmButton.Exists()) Teaching1.HideHint(_confirmButton.SceneObject);
            t.NextStep(1);
        }
    }

    public bool ConfirmShown => _confirmButton.Exists() && _confirmButton.SceneObject.ActiveSelf;
    public bool GlowShown => _lightImage.Exists() && _lightImage.SceneObject.ActiveSelf;
    public string CostText => _cost.Exists() ? _cost.Content : "";

    private void SetConfirmShown(bool shown)
    {
        if (_confirmButton.Exists()) _confirmButton.SceneObject.SetActive(shown);
    }

    private void SetGlow(bool shown)
    {
        if (_lightImage.Exists()) _lightImage.SceneObject.SetActive(shown);
    }

    private void PlayGlowSound()
    {
        var sounds = _lightImage.Exists() ? _lightImage.GetComponent<UiSounds>() : null;
        if (sounds.Exists()) sounds.ActionSoundPlay();
    }
}
