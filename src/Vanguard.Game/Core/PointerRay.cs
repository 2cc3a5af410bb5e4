using Vanguard.Engine.Core;
using Vanguard.Engine.Input;
using Vanguard.Engine.Physics;

namespace Vanguard.Game.Core;

/// The ray through the pointer, for presses on things in the scene: the first touch when there is
/// one, else the mouse's left button, cast through the camera whose view is under it.
public static class PointerRay
{
    /// <param name="whileHeld">A touch that moves or a button held down also gives a ray (dragging
    /// a crystal), not only the frame the press begins.</param>
    /// <param name="widgetsBlock">No ray while the pointer is over an interface widget.</param>
    public static bool TryGet(World world, bool whileHeld, bool widgetsBlock, out Ray ray)
    {
        ray = default;
        if (!world.MainCamera.Exists()) return false;
        var input = world.Input;
        bool overWidget = widgetsBlock && world.Ui.IsPointerOverWidget;
        if (input.TouchCount > 0)
        {
            var touch = input.GetTouch(0);
            bool counts = touch.Phase == TouchPhase.Began || (whileHeld && touch.Phase == TouchPhase.Moved);
            if (!counts || overWidget) return false;
            if (world.CameraAt(touch.Position) is not { } view) return false;
            ray = view.ScreenPointToRay(touch.Position);
            return true;
        }
        if ((input.GetMouseButtonDown(0) || (whileHeld && input.GetMouseButton(0))) && !overWidget)
        {
            if (world.CameraAt(input.MousePosition) is not { } view) return false;
            ray = view.ScreenPointToRay(input.MousePosition);
            return true;
        }
        return false;
    }
}
