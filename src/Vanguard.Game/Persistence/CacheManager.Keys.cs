using Vanguard.Game.Lang;
using Vanguard.Game.Modes;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Persistence;

/// How a stored key holds its value.
public enum StoredKind { Number, Text }

/// One key of the key-value store and the kind of value kept under it.
public readonly record struct StoredKey(string Name, StoredKind Kind);

/// One optional element after the cloud record's fields. A reader that does not know it skips it; a
/// record without it reads as before. One with a local key is carried both ways with the store's key of
/// that name (in the record when it is made, into the store when the record wins). One with a way to
/// keep the better of two (a mode's best) is never lost when the other side wins: the two texts meet
/// through Keep(local, record's), whichever side wins.
public readonly record struct RecordElement(string Name, StoredKind Kind, string? LocalKey = null, Func<string?, string?, string>? Keep = null);

public partial class CacheManager
{
    /// <summary>
    /// The cloud record's optional trailing elements, in the order they are written. The first five are
    /// the record's lineage, which the store keeps itself: its save count, the device that wrote it, the
    /// count of the last record that device had read or written, the device's name for the player and
    /// the device of that last record. A
    /// value that should follow the player to another device (a mode's best) is added here with its key,
    /// and to STORED_KEYS.
    /// </summary>
    public static readonly IReadOnlyList<RecordElement> RECORD_ELEMENTS =
    [
        new(GpsSave.SAVE_COUNTER, StoredKind.Number), new(GpsSave.DEVICE_ID, StoredKind.Text),
        new(GpsSave.READ_COUNTER, StoredKind.Number), new(GpsSave.DEVICE_NAME, StoredKind.Text), new(GpsSave.READ_DEVICE, StoredKind.Text),
        new(PLAYED_SECONDS_KEY, StoredKind.Number, PLAYED_SECONDS_KEY),
        new(ModeProgress.CHALLENGES_KEY, StoredKind.Text, ModeProgress.CHALLENGES_KEY, ModeProgress.KeepChallenges),
        new(ModeProgress.ENDLESS_BEST_KEY, StoredKind.Text, ModeProgress.ENDLESS_BEST_KEY, ModeProgress.KeepEndless),
        new(ModeProgress.DAILY_KEY, StoredKind.Text, ModeProgress.DAILY_KEY, ModeProgress.KeepDays),
    ];

    /// The store's own keys, in the order SaveToLocker writes them.
    public static readonly IReadOnlyList<StoredKey> SAVED_KEYS =
    [
        new(START_DT_KEY, StoredKind.Text), new(MAP_CAMERA_POSITION_KEY, StoredKind.Text), new(ACTIONS_COUNT_FOR_ADS_KEY, StoredKind.Number),
        new(GOLD_KEY, StoredKind.Number), new(XOR_VALUE_KEY, StoredKind.Number), new(STARS_KEY, StoredKind.Number),
        new(AVAILABLE_LEVEL_INDEX_KEY, StoredKind.Number), new(AVAILABLE_CAMPAIGN_INDEX_KEY, StoredKind.Number),
        new(LEVEL_STARS_COUNT_KEY, StoredKind.Text), new(ARMY_DAILY_PROMOTIONS_KEY, StoredKind.Text), new(SHOP_DAILY_PROMOTIONS_KEY, StoredKind.Text),
        new(SQUADS_KEY, StoredKind.Text), new(ALL_UNITS_KEY, StoredKind.Text),
        new(DEVICE_ID_KEY, StoredKind.Text), new(PLAYED_SECONDS_KEY, StoredKind.Number), new(LOCKER_LAST_DT_KEY, StoredKind.Text),
        new(LOCKER_LAST_UTC_KEY, StoredKind.Text), new(SAVE_COUNTER_KEY, StoredKind.Number),
        new(ModeProgress.CHALLENGES_KEY, StoredKind.Text), new(ModeProgress.ENDLESS_BEST_KEY, StoredKind.Text), new(ModeProgress.DAILY_KEY, StoredKind.Text),
    ];

    /// <summary>
    /// Every key the game keeps in the key-value store: the store's own, then the settings' and the
    /// tutorial's. A new stored value is added here; the damaged-input check damages each of them, and
    /// it fails on a played save holding a key this list lacks.
    /// </summary>
    public static readonly IReadOnlyList<StoredKey> STORED_KEYS =
    [
        .. SAVED_KEYS,
        // The last cloud record this store read or wrote: changed when a cloud write completes, not by a save.
        new(CLOUD_READ_COUNTER_KEY, StoredKind.Number), new(CLOUD_READ_DEVICE_KEY, StoredKind.Text),
        // The cloud server set in Options (its password is a private file, never a key).
        new(CloudAccount.URL_KEY, StoredKind.Text), new(CloudAccount.USER_KEY, StoredKind.Text),
        new(SettingsManager.MUSIC_KEY, StoredKind.Text), new(SettingsManager.SOUNDS_KEY, StoredKind.Text),
        new(SettingsManager.MUSIC_VOLUME_KEY, StoredKind.Number), new(SettingsManager.EFFECTS_VOLUME_KEY, StoredKind.Number),
        new(Texts.LANGUAGE_KEY, StoredKind.Text), new(DamageNumbers.KEY, StoredKind.Number),
        new(GraphicsSettings.SMOOTH_EDGES_KEY, StoredKind.Text), new(GraphicsSettings.RENDERER_KEY, StoredKind.Text),
        new(Teaching1.STEP_INDEX_KEY, StoredKind.Number),
    ];
}
