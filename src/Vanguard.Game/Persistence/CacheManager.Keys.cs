using Vanguard.Game.Lang;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Persistence;

/// How a stored key holds its value.
public enum StoredKind { Number, Text }

/// One key of the key-value store and the kind of value kept under it.
public readonly record struct StoredKey(string Name, StoredKind Kind);

public partial class CacheManager
{
    /// The store's own keys, in the order SaveToLocker writes them.
    public static readonly IReadOnlyList<StoredKey> SAVED_KEYS =
    [
        new(START_DT_KEY, StoredKind.Text), new(MAP_CAMERA_POSITION_KEY, StoredKind.Text), new(ACTIONS_COUNT_FOR_ADS_KEY, StoredKind.Number),
        new(GOLD_KEY, StoredKind.Number), new(XOR_VALUE_KEY, StoredKind.Number), new(STARS_KEY, StoredKind.Number),
        new(AVAILABLE_LEVEL_INDEX_KEY, StoredKind.Number), new(AVAILABLE_CAMPAIGN_INDEX_KEY, StoredKind.Number),
        new(LEVEL_STARS_COUNT_KEY, StoredKind.Text), new(ARMY_DAILY_PROMOTIONS_KEY, StoredKind.Text), new(SHOP_DAILY_PROMOTIONS_KEY, StoredKind.Text),
        new(SQUADS_KEY, StoredKind.Text), new(ALL_UNITS_KEY, StoredKind.Text), new(LOCKER_LAST_DT_KEY, StoredKind.Text),
        new(LOCKER_LAST_UTC_KEY, StoredKind.Text), new(SAVE_COUNTER_KEY, StoredKind.Number),
    ];

    /// <summary>
    /// Every key the game keeps in the key-value store: the store's own, then the settings' and the
    /// tutorial's. A new stored value is added here; the damaged-input check damages each of them, and
    /// it fails on a played save holding a key this list lacks.
    /// </summary>
    public static readonly IReadOnlyList<StoredKey> STORED_KEYS =
    [
        .. SAVED_KEYS,
        new(SettingsManager.MUSIC_KEY, StoredKind.Text), new(SettingsManager.SOUNDS_KEY, StoredKind.Text),
        new(SettingsManager.MUSIC_VOLUME_KEY, StoredKind.Number), new(SettingsManager.EFFECTS_VOLUME_KEY, StoredKind.Number),
        new(Texts.LANGUAGE_KEY, StoredKind.Text), new(DamageNumbers.KEY, StoredKind.Number),
        new(GraphicsSettings.SMOOTH_EDGES_KEY, StoredKind.Text), new(GraphicsSettings.RENDERER_KEY, StoredKind.Text),
        new(Teaching1.STEP_INDEX_KEY, StoredKind.Number),
    ];
}
