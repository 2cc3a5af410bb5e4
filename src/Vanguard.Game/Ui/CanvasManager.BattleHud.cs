using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Board;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

// The battle bars beyond the energy and bonus texts: the next move's price, the waves and enemies left,
// the speed switch, the start count and the tips on hover.
public partial class CanvasManager
{
    public Text? NextMoveText;
    /// The pip the next move's price sits on.
    public Image? _nextMovePip;
    public Text? WaveText;
    public Button? SpeedButton;
    public Text? SpeedText;
    public BattleCount? _battleCount;
    /// The hint's finger, copied by the battle screen's presenter when the hint first shows.
    public FingerHint1? _fingerHintPrefab;
    public HoverTips? _battleTips;
    public DamageNumbers? _damageNumbers;
    public readonly HealthBarStack _healthBarStack = new();

    private BattleSpeedChoice? _speedChoice;

    /// The speed button: 1×, 2×, 3×, then 1× again.
    public void NextBattleSpeed()
    {
        var grid = GridManager1.Instance;
        if (grid.Exists()) grid.NextBattleSpeed();
    }

    private void ListenToSpeed()
    {
        _speedChoice = BattleSpeedChoice.Of(World);
        _speedChoice.Changed += RefreshSpeed;
        RefreshSpeed();
    }

    private void StopListeningToSpeed()
    {
        if (_speedChoice is not null) _speedChoice.Changed -= RefreshSpeed;
        _speedChoice = null;
    }

    private void RefreshSpeed()
    {
        if (SpeedText.Exists()) SpeedText.Localize("battle.speed", BattleSpeedChoice.Of(World).Speed);
    }
}
