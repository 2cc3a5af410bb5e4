using Vanguard.Engine.Core;
using Vanguard.Game.Combat;

namespace Vanguard.Game.Army;

/// Unit templates by name from the resource path "Units/{0}"; the same name gives the same template.
public static class UnitTemplates
{
    public const string PATH_FORMAT = "Units/{0}";

    public static UnitInfo? Load(World world, string? name)
    {
        if (!IsPlainName(name)) return null;
        var found = world.Resources.Load<object>(string.Format(PATH_FORMAT, name));
        return found switch
        {
            UnitInfo unit => unit,
            SceneObject obj => obj.GetComponent<UnitInfo>(),
            _ => null,
        };
    }

    /// The identifier of a template in every stored text.
    public static string NameOf(UnitInfo? template) => template?.SceneObject?.Name ?? "";

    // Names come from stored texts that a player can edit: keep them to one plain path segment.
    private static bool IsPlainName(string? name)
        => !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ';', ':']) < 0;
}
