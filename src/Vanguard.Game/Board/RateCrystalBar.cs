/*
 * Keeps a text label beside one crystal on screen: SetCellCrystal links the two and writes the
 * rate, then LateUpdate projects the crystal's world position through the board camera and moves
 * the label there.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Board;

/// The small label that shows a crystal's damage rate next to it.
public partial class RateCrystalBar : Behaviour
{
    private CellCrystal? _cellCrystal;
    public Vector3 positionOffset;
    public Text? Text;

    /// Phones and tablets get a larger offset, as their screens are denser.
    public const float MOBILE_OFFSET_SCALE = 5f;

    internal CellCrystal? CellCrystal => _cellCrystal;

    public void SetCellCrystal(CellCrystal cellCrystal)
    {
        _cellCrystal = cellCrystal;
        cellCrystal.RateCrystalBar = this;
        // Below 2 the text stays as it was.
        if (cellCrystal.Rate >= 2 && Text is not null) Text.Localize("battle.rate", cellCrystal.Rate);
    }

    protected override void LateUpdate()
    {
        // Also true before a crystal is set; nothing in this class shows the label again.
        if (!_cellCrystal.Exists())
        {
            if (SceneObject.ActiveSelf) SceneObject.SetActive(false);
            return;
        }
        var camera = BattleViews.Board(World);
        var rect = GetComponent<RectTransform>();
        if (!camera.Exists() || rect is null) return;
        var screen = camera.WorldToScreenPoint(_cellCrystal.Transform.Position);
        float scale = World.Platform.IsMobile ? MOBILE_OFFSET_SCALE : 1f;
        // The offset is added after projection, so it counts in screen units: a Y of 10 becomes 50
        // on mobile.
        var placed = new Vector3(screen.X, screen.Y, 0) + positionOffset * scale;
        rect.ScreenPosition = new Vector2(placed.X, placed.Y);
    }
}
