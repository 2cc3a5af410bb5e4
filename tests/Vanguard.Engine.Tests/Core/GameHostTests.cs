/*
 * Runs a game host over a backend that does no work, to show that a fixed step, not the time a
 * frame really takes, advances the world's clock.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Input;

namespace Vanguard.Engine.Tests.Core;

public class GameHostTests
{
    // Frames as fast as the machine goes: on the wall clock each lasts far less than a step.
    private sealed class FastBackend : IHostBackend
    {
        public bool ShouldClose => false;
        public Vector2 ScreenSize => new(320, 200);
        public void Render(World world) { }
        public void Present() { }
        public void Poll(ref InputSnapshot snapshot) { }
        public void Dispose() { }
    }

    [Fact]
    public void A_fixed_step_moves_the_game_by_the_step_however_long_frames_take()
    {
        using var host = new GameHost(new World(new WorldOptions()), new FastBackend())
        {
            FixedStep = HeadlessHost.DEFAULT_STEP,
            FrameLimit = 90,
        };
        // Returns because of FrameLimit alone, as the backend never asks to close.
        host.Run();
        Assert.Equal(90, host.World.Time.FrameCount);
        // Multiplied as double, so the expected sum adds no float rounding of its own.
        Assert.Equal(90 * (double)HeadlessHost.DEFAULT_STEP, host.World.Time.UnscaledTime, 6);
    }
}
