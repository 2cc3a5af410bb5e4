/*
 * Gives interface tests a headless world with the hub in place, plus small builders for a board, a
 * camera and units. The constructor sets up the host, the sound clips, the store and the settings
 * before it creates the hub, then runs one frame. Hub and Tutorial are read from static Instance
 * properties at each use, while Hud is looked up in the world's services. Disposing this object
 * disposes the host.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Combat;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

/// A headless game with the interface hub built as the start scene builds it.
internal sealed class UiGame : IDisposable
{
    /// <summary>
    /// The window is 1280 by 720 unless a size is given. Each silent clip lasts a tenth of a
    /// second: 2205 samples at 22050 a second.
    /// </summary>
    public UiGame(Vector2? screen = null, Vanguard.Engine.Audio.IAudioBackend? audio = null)
    {
        Host = new HeadlessHost(new WorldOptions { RethrowErrors = true, ScreenSize = screen ?? new Vector2(1280, 720), Audio = audio });
        // The sounds the game synthesises at start, here silent, so the players have their clips.
        foreach (var name in new[] { "ui_click", "ui_confirm", "coin", "star_lost", "victory" })
            World.Audio.AddClip(new Vanguard.Engine.Audio.AudioClip(name, new float[2205], 22050));
        Managers.Store(World);
        Managers.Settings(World);
        Root = CanvasManager.Create(World);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public SceneObject Root { get; }
    public CanvasManager Hub => CanvasManager.Instance!;
    public BattleHudPresenter Hud => World.Services.Get<BattleHudPresenter>();
    public Teaching1 Tutorial => Teaching1.Instance!;

    /// A board manager that does not start a battle: the test lays out what it needs.
    public GridManager1 Board(int energy = 70, int price = 5)
    {
        var grid = World.CreateObject("Board").AddComponent<GridManager1>();
        grid.Enabled = false;
        grid.Energy = energy;
        grid.EnergyCostPerMove = price;
        World.Services.Set(grid);
        return grid;
    }

    /// <summary>
    /// Ten up and ten back from the origin, so it looks down at 45 degrees, and it becomes the
    /// world's main camera.
    /// </summary>
    public Camera Camera()
    {
        var o = World.CreateObject("Camera");
        o.Transform.Position = new Vector3(0, 10, -10);
        o.Transform.LookAt(Vector3.Zero);
        var cam = o.AddComponent<Camera>();
        World.MainCamera = cam;
        return cam;
    }

    public UnitInfo Unit(bool player)
    {
        var unit = World.CreateObject(player ? "Unit" : "Enemy").AddComponent<UnitInfo>();
        // Player units share the current board, and a default one is made if there is none; a test
        // that wants other energy or prices calls Board first. Enemies are given no board.
        if (player) unit.GridManager1 = GridManager1.Instance ?? Board();
        return unit;
    }

    public void RunSeconds(float s) => Host.RunSeconds(s);
    public void RunFrames(int n) => Host.RunFrames(n);

    /// <summary>
    /// Hidden components are included, so callers that want what is shown have to filter.
    /// </summary>
    public List<T> All<T>() where T : class => Root.GetComponentsInChildren<T>(includeHidden: true);

    public void Dispose() => Host.Dispose();
}
