/*
 * Fills one statistics row, either from ready strings or from text keys. The keyed Load first runs
 * the string Load with empty texts, which sets the picture and the addition's colour and hides the
 * addition, then localizes over the result. An addition from an earlier load is therefore gone
 * unless the new one brings its own.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Lang;

namespace Vanguard.Game.Ui;

/// One statistics row: icon, title, value and the addition a preview shows.
public partial class UIStatsItem : Behaviour
{
    public Image? Icon;
    public Text? Title;
    public Text? Description;
    public Text? DescriptionPlus;

    public static readonly Color DefaultPlusColor = new(255, 40, 40);

    public void Load(Picture? sprite, string title, string description, string? descriptionPlus, Color? descriptionPlusColor)
    {
        if (Icon.Exists()) Icon.Picture = sprite;
        if (Title.Exists()) Title.Content = title;
        if (Description.Exists()) Description.Content = description;
        if (!DescriptionPlus.Exists()) return;
        DescriptionPlus.Color = descriptionPlusColor ?? DefaultPlusColor;
        // A null or empty addition hides its text object, and the old content stays in it unseen.
        bool shown = !string.IsNullOrEmpty(descriptionPlus);
        DescriptionPlus.SceneObject.SetActive(shown);
        if (shown) DescriptionPlus.Content = descriptionPlus!;
    }

    /// The row in the player's language: title and value by key, the addition as "+n".
    public void Load(Picture? sprite, TextKey title, TextKey value, int? plus, Color? plusColor)
    {
        Load(sprite, "", "", null, plusColor);
        Title?.Localize(title.Key, title.Args);
        Description?.Localize(value.Key, value.Args);
        // Only null means no addition: a plus of 0 is shown.
        if (plus is { } n && DescriptionPlus.Exists())
        {
            DescriptionPlus.SceneObject.SetActive(true);
            DescriptionPlus.Localize("stat.plus", n);
        }
    }
}
