using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;

namespace Vanguard.Game.Board;

/// Which camera shows what in a battle: the board's own camera for the board and what stands on it,
/// the main camera (the field's) for the rest, and the main camera alone outside battle.
public static class BattleViews
{
    private static BattleCamera? Rig(World world) => world.MainCamera.Exists() ? world.MainCamera.GetComponent<BattleCamera>() : null;

    /// The camera the board is seen through.
    public static Camera? Board(World world)
        => Rig(world) is { BoardCamera: { } board } && board.Exists() ? board : world.MainCamera;

    /// The camera a point of the world is seen through.
    public static Camera? Of(World world, Vector3 point)
        => Rig(world) is { } rig ? rig.ViewOf(GridManager1.Instance, point) : world.MainCamera;

    /// Where a point of the world is on screen (pixels, origin bottom left; z its distance in front).
    public static Vector3 ScreenPoint(World world, Vector3 point)
        => Of(world, point) is { } camera && camera.Exists() ? camera.WorldToScreenPoint(point) : new Vector3(world.Screen.Size / 2, -1);
}
