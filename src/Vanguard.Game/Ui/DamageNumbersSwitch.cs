/*
 * Flips the stored damage-number setting on each click and shows its state as the button's
 * picture, which is read from the store again on every enable, so a change made elsewhere appears
 * then.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Ui;

/// The options' switch for the numbers over hit units: green when they show.
public sealed class DamageNumbersSwitch : Behaviour
{
    public Button? Button;
    public Picture? On, Off;

    protected override void Awake()
    {
        if (Button.Exists()) Button.Clicked += Toggle;
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDestroy()
    {
        if (Button.Exists()) Button.Clicked -= Toggle;
    }

    public void Toggle()
    {
        DamageNumbers.Set(World, !DamageNumbers.IsOn(World));
        Refresh();
    }

    private void Refresh()
    {
        if (Button.Exists()) Button.SetNormalPicture(DamageNumbers.IsOn(World) ? On : Off);
    }
}
