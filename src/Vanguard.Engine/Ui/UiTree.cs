/*
 * Turns the interface's current draw list into one indented JSON document: the screen size, then a
 * flat array of widgets in draw order, with the rows of an open drop-down list appended last. It
 * reads the rectangles the layout pass left behind and runs no layout itself, so a change made
 * since then shows only after the layout is refreshed. Widgets and list entries go through
 * separate writers that share the same path, rounding and colour formats.
 */
using System.Text;
using System.Text.Json;
using Vanguard.Engine.Core;
using Vanguard.Engine.Rendering;

namespace Vanguard.Engine.Ui;

/// The widgets of the last laid-out frame, in draw order, as JSON: what a screenshot's reader (a test,
/// a bug report) checks its picture against. Places are window pixels from the top left, clipped to
/// what shows; colours are the ones drawn.
public static class UiTree
{
    public static string ToJson(World world)
    {
        var screen = world.Screen.Size;
        var full = new ScreenRect(0, 0, screen.X, screen.Y);
        using var stream = new MemoryStream();
        // Disposing the writer flushes its buffer into the stream, so this block must close before
        // the stream is read below.
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("width", screen.X);
            json.WriteNumber("height", screen.Y);
            json.WriteStartArray("widgets");
            foreach (var item in world.Ui.DrawList)
            {
                if (!item.Widget.IsActiveAndEnabled) continue;
                // The clip comes from the masks above the widget; a widget scrolled wholly out of
                // view ends with no area and is skipped.
                var shown = item.Rect.ComputedRect.Intersect(item.Clip).Intersect(full);
                if (shown.Width <= 0 || shown.Height <= 0) continue;
                Write(json, item.Widget, shown, screen.Y);
            }
            // An open list is drawn over everything, after the widgets.
            foreach (var item in world.Ui.DrawList)
                if (item.Widget.GetComponent<Dropdown>() is { IsExpanded: true } dd && item.Widget.IsActiveAndEnabled && item.Widget is Image)
                    WriteList(json, dd, dd.ListFor(item.Rect.ComputedRect, item.Rect.Scale, screen), PathOf(dd.SceneObject), screen.Y);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Write(Utf8JsonWriter json, Widget widget, ScreenRect shown, float screenHeight)
    {
        json.WriteStartObject();
        json.WriteString("path", PathOf(widget.SceneObject));
        json.WriteNumber("x", MathF.Round(shown.X, 1));
        // Layout measures y upwards from the bottom edge, so the top is flipped: on a 720 high
        // screen, a rectangle at y 600 with height 50 is written as 70.
        json.WriteNumber("y", MathF.Round(screenHeight - shown.Y - shown.Height, 1));
        json.WriteNumber("width", MathF.Round(shown.Width, 1));
        json.WriteNumber("height", MathF.Round(shown.Height, 1));
        switch (widget)
        {
            case Text text:
                json.WriteString("kind", "text");
                json.WriteString("text", text.Content);
                json.WriteString("color", Html(text.Color));
                break;
            case Image image:
                json.WriteString("kind", "image");
                // An image that draws no picture is reported as Solid.
                json.WriteString("picture", (image.DrawnPicture?.Kind ?? PictureKind.Solid).ToString());
                json.WriteString("color", Html(image.DrawnColor));
                if (image.Fill != FillMethod.None) json.WriteNumber("fill", MathF.Round(image.FillAmount, 3));
                if (image.StateButton is { } button) json.WriteString("button", button.State.ToString());
                break;
            default:
                json.WriteString("kind", widget.GetType().Name);
                break;
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Unlike widgets, the list and its rows are written at their full rectangles, without
    /// clipping.
    /// </summary>
    private static void WriteList(Utf8JsonWriter json, Dropdown dd, DropdownList list, string path, float screenHeight)
    {
        Place(json, path + "/List", list.Rect, screenHeight);
        json.WriteString("kind", "image");
        json.WriteString("picture", PictureKind.RoundedPanel.ToString());
        json.WriteString("color", Html(dd.ListColor with { A = 255 }));
        json.WriteEndObject();
        // Rows are numbered by option, not by place in the list: with First 3, Rows 5 and 6
        // options, this writes Option3 to Option5.
        for (int i = list.First; i < list.First + list.Rows && i < dd.Options.Count; i++)
        {
            Place(json, $"{path}/List/Option{i}", list.RowRect(i), screenHeight);
            json.WriteString("kind", "text");
            json.WriteString("text", dd.Options[i]);
            json.WriteString("color", Html((i == dd.Value ? dd.ChosenColor : dd.OptionColor) with { A = 255 }));
            json.WriteEndObject();
        }
    }

    /// <summary>
    /// Leaves the JSON object open so the caller can add its own properties; the caller must end
    /// it.
    /// </summary>
    private static void Place(Utf8JsonWriter json, string path, ScreenRect r, float screenHeight)
    {
        json.WriteStartObject();
        json.WriteString("path", path);
        json.WriteNumber("x", MathF.Round(r.X, 1));
        json.WriteNumber("y", MathF.Round(screenHeight - r.Y - r.Height, 1));
        json.WriteNumber("width", MathF.Round(r.Width, 1));
        json.WriteNumber("height", MathF.Round(r.Height, 1));
    }

    /// <summary>
    /// Climbs from the object to its root, then reverses the names to read root first. Siblings
    /// with equal names get equal paths.
    /// </summary>
    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var at = o; at is not null; at = at.Parent) names.Add(at.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Alpha comes last: red 255, green 128, blue 0, alpha 255 gives #FF8000FF.
    /// </summary>
    private static string Html(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
}
