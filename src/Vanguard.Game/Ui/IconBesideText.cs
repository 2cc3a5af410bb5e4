using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Ui;

/// Keeps an icon just left of a centred text, however long the text is in the player's language:
/// a coin beside "Gold: 60", not where the box begins.
public sealed class IconBesideText : Behaviour
{
    public Text? Label;
    public RectTransform? Icon;
    public float Gap = 8;

    private readonly TextLine[] _lines = new TextLine[TextLayout.MAX_LINES];
    private string? _placedFor;

    protected override void LateUpdate()
    {
        if (Label is null || Icon is null || ReferenceEquals(_placedFor, Label.Content)) return;
        _placedFor = Label.Content;
        // Measured at the reference size: the icon is placed in the same units.
        var size = TextLayout.Measure(Label.Content, World.Ui.TextMetrics, Label.FontSize, Label.Bold, float.MaxValue, _lines, out _);
        float boxWidth = Label.SceneObject.GetComponent<RectTransform>()?.SizeDelta.X ?? 0;
        float left = (boxWidth - size.X) / 2;
        Icon.AnchorMin = Icon.AnchorMax = new Vector2(0, 0.5f);
        Icon.Pivot = new Vector2(1, 0.5f);
        Icon.AnchoredPosition = new Vector2(left - Gap, 0);
    }
}
