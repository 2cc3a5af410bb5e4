/*
 * Paints one frame of the interface by walking the world's draw list in order, so later widgets
 * cover earlier ones. Draw resets the frame's shared state, skips what cannot be seen and hands
 * the rest to DrawImage or DrawText; expanded drop-downs are only queued on the way and painted by
 * DrawOpenList at the end. Widget rectangles count y upwards while raylib counts it downwards, so
 * they pass through ToWindow before drawing. The scissor state belongs to SetClip and EndClip, and
 * clipping that bypasses them would leave their record wrong.
 */
using System.Numerics;
using Raylib_cs;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;
using Color = Vanguard.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;
using UiImage = Vanguard.Engine.Ui.Image;

namespace Vanguard.Engine.Raylib.Ui;

/// Draws the widget tree in its order: images as pictures, texts, button states, clipped scroll
/// views, and open drop-down lists on top of everything.
internal sealed class UiRenderer : IDisposable
{
    private readonly TextDrawer _text;
    private readonly Rendering.PortraitAtlas? _portraits;
    private readonly List<UiDrawItem> _openDropdowns = new();
    /// <summary>
    /// Set at the start of Draw; ToWindow gives wrong positions before that.
    /// </summary>
    private float _screenH;
    private ScreenRect _screen;
    /// <summary>
    /// The clip as it was asked for, before it is cut to the screen. It means something only while
    /// _clipping is true.
    /// </summary>
    private ScreenRect _currentClip;
    private bool _clipping;

    /// <summary>
    /// Counts widgets that pass the visibility tests, even if their fill is zero and nothing is
    /// painted.
    /// </summary>
    public int DrawnWidgets { get; private set; }
    /// <summary>
    /// Counts DrawText calls, so drop-down captions and option rows, which go through DrawPlain,
    /// are not included.
    /// </summary>
    public int DrawnTexts { get; private set; }

    public UiRenderer(TextDrawer text, Rendering.PortraitAtlas? portraits = null)
    {
        _text = text;
        _portraits = portraits;
    }

    public TextDrawer Text => _text;

    public void Draw(World world, Vector2 screen)
    {
        DrawnWidgets = DrawnTexts = 0;
        _screenH = screen.Y;
        _screen = new ScreenRect(0, 0, screen.X, screen.Y);
        _clipping = false;
        _pointerMoved = world.Ui.PointerHasMoved;
        _openDropdowns.Clear();
        Rlgl.DisableBackfaceCulling();
        var list = world.Ui.DrawList;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            if (!item.Widget.IsActiveAndEnabled) continue;
            var rect = item.Rect.ComputedRect;
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            // Cut to the screen for the visibility tests only. SetClip gets the uncut clip, so
            // neighbours in one scroll view compare equal and share a scissor region.
            var visible = item.Clip.Intersect(_screen);
            if (visible.Width <= 0 || visible.Height <= 0) continue;
            if (rect.Intersect(visible) is { Width: <= 0 } or { Height: <= 0 }) continue;
            SetClip(item.Clip);
            switch (item.Widget)
            {
                case UiImage image: DrawImage(image, item, rect); break;
                case Text text: DrawText(text, item, rect); break;
            }
            DrawnWidgets++;
        }
        // The whole screen as clip ends any scissor, so an open list can reach beyond the scroll
        // view that holds its drop-down.
        SetClip(_screen);
        foreach (var item in _openDropdowns) DrawOpenList(item);
        EndClip();
        // Batched shapes are drawn at the flush: flush while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Turns a bottom edge measured from below into a top edge measured from above: on a screen 720
    /// high, Y 100 with height 50 becomes 720 - 100 - 50 = 570.
    /// </summary>
    private Rectangle ToWindow(ScreenRect r) => new(r.X, _screenH - r.Y - r.Height, r.Width, r.Height);

    private void SetClip(ScreenRect clip)
    {
        bool whole = clip.X <= 0 && clip.Y <= 0 && clip.X + clip.Width >= _screen.Width && clip.Y + clip.Height >= _screen.Height;
        if (whole)
        {
            EndClip();
            return;
        }
        // Changing the scissor makes raylib flush its batch, so an unchanged clip is left running
        // to save draw calls.
        if (_clipping && clip == _currentClip) return;
        EndClip();
        var w = ToWindow(clip.Intersect(_screen));
        RL.BeginScissorMode((int)MathF.Floor(w.X), (int)MathF.Floor(w.Y), (int)MathF.Ceiling(w.Width), (int)MathF.Ceiling(w.Height));
        _clipping = true;
        _currentClip = clip;
    }

    private void EndClip()
    {
        if (!_clipping) return;
        RL.EndScissorMode();
        _clipping = false;
    }

    private static readonly RColor HoverLight = new(255, 255, 255, 46);
    private bool _pointerMoved;

    private void DrawImage(UiImage image, in UiDrawItem item, ScreenRect rect)
    {
        var button = image.StateButton;
        var picture = image.DrawnPicture;
        var drawn = image.DrawnColor;
        var color = new RColor(drawn.R, drawn.G, drawn.B, drawn.A);
        var kind = picture?.Kind ?? PictureKind.Solid;
        float scale = item.Rect.Scale;
        var r = ToWindow(rect);
        // Window y grows downwards, so adding to it sinks a pressed button.
        if (button is { State: ButtonState.Pressed }) r.Y += 2 * scale;
        float corner = picture?.CornerRadius ?? 12;
        var drawing = picture?.Drawing;

        switch (image.Fill)
        {
            // Must stand before the general horizontal case, or a bar would be cut by a clip
            // instead of drawing its own fill.
            case FillMethod.Horizontal when kind == PictureKind.Bar:
                PictureDrawer.Bar(r, color, image.FillAmount, image.FillFromEnd, scale);
                break;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                DrawPartial(image, item.Clip, rect, kind, drawing, color, scale, corner);
                break;
            case FillMethod.Radial360:
                DrawRadial(image, item.Clip, rect, r, kind, drawing, color, scale, corner);
                break;
            default:
                DrawPicture(picture, kind, drawing, r, color, scale, corner);
                break;
        }
        // A control under the pointer lights up, so the player sees what a click would press.
        if (button is { State: ButtonState.Highlighted } && _pointerMoved && button.TargetGraphic == image && image.Fill == FillMethod.None)
            PictureDrawer.Draw(kind, drawing, r, HoverLight, scale, corner);

        var dropdown = image.GetComponent<Dropdown>();
        if (dropdown is not null && dropdown.IsActiveAndEnabled)
        {
            // The caption is written here only when no child Text exists to show it, otherwise it
            // would appear twice.
            if (image.GetComponentInChildren<Text>() is null && dropdown.SelectedText is { } caption)
                _text.DrawPlain(caption, new Vector2(r.X + 12 * scale, r.Y + (r.Height - dropdown.FontSize * scale * 1.18f) * 0.5f), dropdown.FontSize * scale, new RColor(245, 240, 230, 255));
            // the caret
            var c = new Vector2(r.X + r.Width - 18 * scale, r.Y + r.Height * 0.5f);
            PictureDrawer.Tri(c + new Vector2(-7 * scale, -4 * scale), c + new Vector2(7 * scale, -4 * scale), c + new Vector2(0, 5 * scale), new RColor(245, 240, 230, 255));
            // Queued rather than drawn, since widgets later in the draw list would paint over it.
            if (dropdown.IsExpanded) _openDropdowns.Add(item);
        }
    }

    /// <summary>
    /// Draws the picture at full size behind a narrowed clip, so a partial fill reveals it without
    /// squashing it. At width 200 and amount 0.25 the strip is 50 wide, starting at X, or at X +
    /// 150 when filled from the end.
    /// </summary>
    private void DrawPartial(UiImage image, ScreenRect clip, ScreenRect rect, PictureKind kind, IconDrawing? drawing, RColor color, float scale, float corner)
    {
        float amount = Math.Clamp(image.FillAmount, 0, 1);
        if (amount <= 0) return;
        ScreenRect part;
        if (image.Fill == FillMethod.Horizontal)
        {
            float w = rect.Width * amount;
            part = image.FillFromEnd ? rect with { X = rect.X + rect.Width - w, Width = w } : rect with { Width = w };
        }
        else
        {
            // Still in y-up space: the plain fill rises from the bottom, and the end-first fill
            // hangs from the top.
            float h = rect.Height * amount;
            part = image.FillFromEnd ? rect with { Y = rect.Y + rect.Height - h, Height = h } : rect with { Height = h };
        }
        SetClip(clip.Intersect(part));
        DrawPicture(image.DrawnPicture, kind, drawing, ToWindow(rect), color, scale, corner);
        // Puts the widget's own clip back, because DrawImage may still draw a drop-down caption
        // and caret after this.
        SetClip(clip);
    }

    private void DrawRadial(UiImage image, ScreenRect clip, ScreenRect rect, Rectangle r, PictureKind kind, IconDrawing? drawing, RColor color, float scale, float corner)
    {
        float amount = Math.Clamp(image.FillAmount, 0, 1);
        var m = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float s = MathF.Min(r.Width, r.Height) * 0.5f;
        // Clockwise from the top; the end-first fill runs the other way.
        float start = -90, end = -90 + 360 * amount;
        // Angles are in degrees, with 0 to the right and -90 at the top. A quarter fill covers -90
        // to 0, or -180 to -90 from the end.
        if (image.FillFromEnd) (start, end) = (-90 - 360 * amount, -90);
        // These kinds are drawn directly as a sector or ring sized to the shorter side, so a solid
        // rectangle becomes a disc here.
        if (kind is PictureKind.Circle or PictureKind.Ring or PictureKind.Solid)
        {
            if (amount <= 0) return;
            float inner = kind == PictureKind.Ring ? s * 0.72f : 0;
            RL.DrawRing(m, inner, s, start, end, 64, color);
            return;
        }
        // Other pictures: the picture, with the part not yet filled darkened like a cooldown.
        DrawPicture(image.DrawnPicture, kind, drawing, r, color, scale, corner);
        if (amount >= 1) return;
        // The gap is the rest of the circle: for a quarter fill it runs from 0 to 270, or from -90
        // to 180 from the end.
        float gapStart = image.FillFromEnd ? -90 : end, gapEnd = image.FillFromEnd ? start + 360 : 270;
        RL.DrawCircleSector(m, s, gapStart, gapEnd, 64, new RColor((byte)10, (byte)12, (byte)20, (byte)150));
        RL.DrawRing(m, s - MathF.Max(1, 2 * scale), s, start, end, 64, PictureDrawer.Alpha(PictureDrawer.Shade(color, 1.3f), 0.9f));
    }

    /// A portrait comes from the atlas, fitted to the shorter side; while it waits for its render it is
    /// left out for that frame, and where none can be made its drawing stands in.
    private void DrawPicture(Picture? picture, PictureKind kind, IconDrawing? drawing, Rectangle r, RColor color, float scale, float corner)
    {
        if (kind != PictureKind.Model)
        {
            PictureDrawer.Draw(kind, drawing, r, color, scale, corner);
            return;
        }
        var source = default(Rectangle);
        // A missing model or atlas counts as Unavailable, which lets the drawing stand in; a state
        // other than Ready or Unavailable paints nothing.
        var state = picture?.Model is { } model && _portraits is not null ? _portraits.TryGet(model, out source) : Rendering.PortraitAtlas.State.Unavailable;
        if (state == Rendering.PortraitAtlas.State.Ready)
        {
            float s = MathF.Min(r.Width, r.Height);
            // Centres a square on the shorter side: in a 100 by 60 box it is 60 wide and starts 20
            // in from the left.
            var dest = new Rectangle(r.X + (r.Width - s) / 2, r.Y + (r.Height - s) / 2, s, s);
            RL.DrawTexturePro(_portraits!.Texture, source, dest, Vector2.Zero, 0, color);
        }
        else if (state == Rendering.PortraitAtlas.State.Unavailable && drawing is not null)
            PictureDrawer.Draw(PictureKind.Drawing, drawing, r, color, scale, corner);
    }

    private void DrawText(Text text, in UiDrawItem item, ScreenRect rect)
    {
        float size = text.FontSize * item.Rect.Scale;
        var c = text.Color;
        _text.Draw(text, ToWindow(rect), size, new RColor(c.R, c.G, c.B, c.A));
        DrawnTexts++;
    }

    // The open list: opaque over whatever lies behind, in the place its drop-down says it fits, the
    // pointed-at row lit, the chosen one marked, and a scroll bar when it holds more than it shows.
    private void DrawOpenList(in UiDrawItem item)
    {
        var dd = item.Widget.GetComponent<Dropdown>();
        if (dd is null) return;
        float scale = item.Rect.Scale;
        // The list and its rows are in y-up widget space like the item's rectangle. SetClip takes
        // them as they are, while drawing needs ToWindow.
        var list = dd.ListFor(item.Rect.ComputedRect, scale, new Vector2(_screen.Width, _screen.Height));
        var box = ToWindow(list.Rect);
        RColor ListBack = Opaque(dd.ListColor), ListEdge = Opaque(dd.ListEdgeColor), ListRowLit = Opaque(dd.RowLitColor);
        RColor ListText = Opaque(dd.OptionColor), ListChosen = Opaque(dd.ChosenColor);
        float pad = 4 * scale;
        // Shadow, edge and background go down in this order; the edge panel is 2 units larger on
        // each side, and what the background leaves uncovered is the border.
        PictureDrawer.Panel(new Rectangle(box.X + 3 * scale, box.Y + 5 * scale, box.Width, box.Height), new RColor(0, 0, 0, 110), 8 * scale, scale);
        PictureDrawer.Panel(new Rectangle(box.X - 2 * scale, box.Y - 2 * scale, box.Width + 4 * scale, box.Height + 4 * scale), ListEdge, 9 * scale, scale);
        PictureDrawer.Panel(box, ListBack, 8 * scale, scale);
        bool scrolls = list.Rows < dd.Options.Count;
        // Width kept free at the right, so neither the lit row nor the check mark runs under the
        // scroll bar.
        float bar = scrolls ? 10 * scale : 0;
        SetClip(list.Rect);
        for (int i = list.First; i < list.First + list.Rows && i < dd.Options.Count; i++)
        {
            var r = ToWindow(list.RowRect(i));
            if (i == dd.Highlighted)
                RL.DrawRectangleRounded(new Rectangle(r.X + pad, r.Y + 3 * scale, r.Width - 2 * pad - bar, r.Height - 6 * scale), 0.4f, 6, ListRowLit);
            var at = new Vector2(r.X + 14 * scale, r.Y + (r.Height - dd.FontSize * scale * 1.18f) * 0.5f);
            _text.DrawPlain(dd.Options[i], at, dd.FontSize * scale, i == dd.Value ? ListChosen : ListText, bold: i == dd.Value);
            if (i == dd.Value)
                PictureDrawer.Draw(PictureKind.Check, null, new Rectangle(r.X + r.Width - bar - pad - 28 * scale, r.Y + (r.Height - 20 * scale) / 2, 20 * scale, 20 * scale), ListChosen, scale, 0);
        }
        if (scrolls)
        {
            var track = new Rectangle(box.X + box.Width - bar, box.Y + pad, 6 * scale, box.Height - 2 * pad);
            RL.DrawRectangleRounded(track, 1, 4, new RColor(12, 14, 22, 255));
            // With 40 options, 8 rows and First at 16, the thumb is 0.2 of the track long and
            // starts 0.4 down it. The minimum length below keeps it visible in very long lists.
            float part = (float)list.Rows / dd.Options.Count, start = (float)list.First / dd.Options.Count;
            RL.DrawRectangleRounded(new Rectangle(track.X, track.Y + track.Height * start, track.Width, MathF.Max(track.Height * part, 8 * scale)), 1, 4, ListEdge);
        }
        // Lifts the clip so that another open list's shadow and edge are not cut to this one's
        // rectangle.
        SetClip(_screen);
    }

    /// <summary>
    /// Drops the colour's own alpha, so widgets behind the list cannot show through.
    /// </summary>
    private static RColor Opaque(Color c) => new(c.R, c.G, c.B, (byte)255);

    /// <summary>
    /// Releases the text drawer handed to the constructor, so it must not be used afterwards; the
    /// portrait atlas is not released here.
    /// </summary>
    public void Dispose() => _text.Dispose();
}

internal static class RColorExtensions
{
    public static Color ToEngine(this RColor c) => new(c.R, c.G, c.B, c.A);
}
