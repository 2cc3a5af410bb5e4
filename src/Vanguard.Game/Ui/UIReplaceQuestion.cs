using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Vanguard.Game.Army;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// Asks before a weaker unit takes a stronger one's place in the squad: which two, and their levels.
public partial class UIReplaceQuestion : Behaviour
{
    public Text? _message;
    /// The card whose unit would go in, while the question is open.
    public UICardUnitInfo? _card;

    public bool IsAsking => SceneObject.ActiveSelf;

    public void Ask(UICardUnitInfo card, UnitInArmyInfo incoming, UnitInArmyInfo replaced)
    {
        _card = card;
        if (_message.Exists())
            _message.Localize("replace.message", new TextArgs(
                TextArg.Key(GameTexts.UnitName(incoming.UnitInfoPrefab)), incoming.LevelInArmy,
                TextArg.Key(GameTexts.UnitName(replaced.UnitInfoPrefab)), replaced.LevelInArmy));
        SceneObject.SetActive(true);
    }

    public void Replace()
    {
        var card = _card;
        Close();
        if (card.Exists()) card.PutIntoSquad();
    }

    public void Close()
    {
        _card = null;
        SceneObject.SetActive(false);
    }
}
