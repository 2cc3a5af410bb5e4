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
    public Text? WaveText;
    public Button? SpeedButton;
    public Text? SpeedText;
    public BattleCount? _battleCount;
    public HoverTips? _battleTips;
    public DamageNumbers? _damageNumbers;
    public readonly HealthBarStack _healthBarStack = new();

    private BattleSpeedChoice? _speedChoice;

    /// The board asks for the start count when its battle begins; without the bars it starts at once.
    public void StartBattleCount(GridManager1 board)
    {
        // The bars' fill animations run on the battle's clock, which the count holds: show the
        // starting values at once.
        if (ManaPointsBar.Exists()) ManaPointsBar.FillAmount = BarTarget(board.Energy, board.EnergyCostPerMove);
        if (BonusPointsBar.Exists()) BonusPointsBar.FillAmount = BarTarget(board.BonusPoints, board.NextBonusPoints);
        if (_battleCount.Exists()) _battleCount.Begin(board);
    }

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

    private void RefreshNextMove(GridManager1 grid)
    {
        if (NextMoveText.Exists()) NextMoveText.Localize("battle.nextMove", grid.EnergyCostPerMove);
    }
}
