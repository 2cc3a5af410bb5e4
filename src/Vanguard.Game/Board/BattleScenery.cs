using System.Numerics;
using Vanguard.Engine;
using Vanguard.Game.Content;

namespace Vanguard.Game;

/// The battle's backdrop round the board and the field: the raised field with its lane, fences,
/// trees and rocks, from content/battle-scenery.json, placed relative to the board.
public static class BattleScenery
{
    public static SceneObject? Build(World world, Vector3 boardPosition, ContentFiles? files = null)
        => Scenery.Build(world, SceneryContent.BATTLE_FILE, boardPosition, files: files);
}
