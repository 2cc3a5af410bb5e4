/*
 * Runs two games with the same seed side by side, one with the figure's motion on and one with it
 * off, and gives both knights the same damage. After every frame the two must agree in position,
 * rotation and state, while only the moving one is checked for flash, dust and fall. A second test
 * checks the curve of the strike without a world.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Combat;
using Vanguard.Game.Looks;

namespace Vanguard.Game.Tests.Looks;

/// The figure's motion is looks only: a struck unit flashes and the flash fades, a dead one falls
/// over in a puff of dust; the unit's own transform (what colliders and rules read) never moves.
public class FigureMotionTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, UnitInfo Knight) Knight(bool moving)
    {
        var host = new HeadlessHost(new WorldOptions { Seed = 3, RethrowErrors = true });
        CombatTemplates.Install(host.World);
        var knight = host.World.Instantiate(CombatTemplates.Find(host.World, "Knight")!, new Vector3(2, 0, -5), Quaternion.Identity);
        // This switch is the only difference between the two games, so any parting of the knights
        // comes from the motion.
        knight.GetComponent<FigureMotion>()!.Enabled = moving;
        return (host, knight);
    }

    [Fact]
    public void A_struck_unit_flashes_and_a_dead_one_falls_in_dust_and_moves_as_it_would_without()
    {
        var (host, knight) = Knight(moving: true);
        var (still, twin) = Knight(moving: false);
        using var a = host;
        using var b = still;
        // Both games advance together and are compared each frame, so even a shift that later goes
        // back fails.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                host.RunFrames(1);
                still.RunFrames(1);
                Assert.Equal(twin.Transform.Position, knight.Transform.Position);
                Assert.Equal(twin.Transform.Rotation, knight.Transform.Rotation);
                Assert.Equal(twin.UnitState, knight.UnitState);
            }
        }
        Run(2);
        var look = knight.GetComponent<MeshLook>()!;
        var puff = knight.SceneObject.FindChild(FigureMotion.PUFF)!;
        Assert.False(puff.ActiveSelf);
        Assert.Equal(0, look.Flash);

        // Damage must be dealt to both knights, or their states would part for a reason other than
        // the motion.
        knight.TakeDamage(10);
        twin.TakeDamage(10);
        Run(1);
        Assert.True(look.Flash > 0.3f, $"no flash after a hit: {look.Flash}");
        Run(20);
        // The flash must be exactly zero again 21 frames after the hit, not just faint.
        Assert.Equal(0, look.Flash);

        knight.TakeDamage(knight.HP);
        twin.TakeDamage(twin.HP);
        Run(36);
        Assert.True(puff.ActiveSelf, "no dust where the unit fell");
        // The fall is read from the look's rotation, as the unit's own stays put. An up below 0.3
        // means a tilt of more than about 72 degrees.
        var up = Vector3.Transform(Vector3.UnitY, look.Rotation);
        Assert.True(up.Y < 0.3f, $"the fallen figure still stands: its up is {up}");
    }

    [Fact]
    public void The_strike_draws_back_then_lunges_to_its_peak_at_the_hit()
    {
        const float HIT = 0.6f;
        // At 0.65 of the time to the hit the value is negative, the drawing back; it peaks at 16
        // on the hit and is back at 0 half a second later.
        Assert.True(FigureMotion.Strike(HIT * 0.65f, HIT) < 0);
        Assert.Equal(16f, FigureMotion.Strike(HIT, HIT), 3);
        Assert.Equal(0f, FigureMotion.Strike(HIT + 0.5f, HIT), 3);
    }
}
