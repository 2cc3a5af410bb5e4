using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Game.Board;
using Vanguard.Game.Content;

namespace Vanguard.Game.Scenery;

/// The scene the game's icon is drawn from: one crystal of the board at its highest level, in the
/// board's own look, lit from above on a night-blue ground. The renderer draws it into a square
/// picture at each icon size; nothing in it moves, so no frame needs to run.
public static class GameIcon
{
    /// The crystal kind that stands for the game.
    public const string CRYSTAL = "BlueCrystal";
    public static readonly Color Background = new(74, 34, 92);

    /// Builds the icon's camera and crystal in the world's active scene; fails with a content
    /// error when the crystals file cannot be read.
    public static void Build(World world, ContentFiles? files = null)
    {
        var crystals = BoardContent.ReadCrystals(files ?? ContentFiles.Default());
        var templates = BattleSceneBuilder.BuildCrystalTemplates(crystals);
        var template = templates.Find(t => t.Name == CRYSTAL) ?? templates[0];
        var cell = template.GetComponent<CellCrystal>()!;

        var cam = world.CreateObject("Icon Camera");
        cam.Transform.Position = new Vector3(0, 1.6f, -4.6f);
        cam.Transform.LookAt(new Vector3(0, 0.05f, 0));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 34;
        camera.Background = Background;
        world.MainCamera = camera;

        // The level form alone: its look without the cell's rules.
        var top = cell.LevelForms[Math.Min(2, cell.LevelForms.Count - 1)];
        var crystal = world.Instantiate(top, Vector3.Zero, Rotations.Yaw(24));
        crystal.SetActive(true);

        // The glow the board shows under a chosen crystal, so the icon reads on dark panels too.
        if (cell.Active is { } glow)
        {
            var ring = world.Instantiate(glow, new Vector3(0, 0.05f, 0), Quaternion.Identity);
            ring.SetActive(true);
        }
    }
}
