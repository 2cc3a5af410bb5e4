using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Ui;

/// A tutorial mark answers a click as the control it points at would: the player who clicks the
/// mark means that control.
public sealed class HintClick : Behaviour
{
    /// The control the mark belongs to.
    public SceneObject? Target;

    public void PressTarget()
    {
        if (TargetButton() is { } button) button.Click();
    }

    /// The control's own button, else the first pressable one inside it, else the one it sits in.
    public Button? TargetButton()
    {
        if (!Target.Exists()) return null;
        if (Target.GetComponent<Button>() is { } own) return own;
        foreach (var b in Target.GetComponentsInChildren<Button>())
            if (b.SceneObject != SceneObject && b.Interactable && b.SceneObject.ActiveInHierarchy && b.GetComponent<HintClick>() is null) return b;
        for (var up = Target.Parent; up is not null; up = up.Parent)
            if (up.GetComponent<Button>() is { } outer) return outer;
        return null;
    }
}
