using System.Numerics;
using System.Text;
using Vanguard.Engine.Core;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Routines;
using Vanguard.Engine.Ui;

namespace Vanguard.Game.Lang;

/// A text that does not fit its widget even at its smallest shrink: which language, which key, where.
public readonly record struct TextOverflow(string Language, string Key, string Widget, Vector2 Needs, Vector2 Box)
{
    public override string ToString()
        => $"{Language} '{Key}' in {Widget}: needs {Needs.X:0}x{Needs.Y:0} px at its smallest size, the box is {Box.X:0}x{Box.Y:0}";
}

/// Measures a bound label's text in every language through the interface's own text measurer, at the
/// widget's size and font, as the renderer would draw it (wrapping and shrinking included).
public static class TextFit
{
    /// Appends every language whose text does not fit this label; false when the label has no box yet.
    public static bool Check(LocalizedText label, Texts texts, TextMetrics metrics, IEnumerable<TextTable> tables, List<TextOverflow> into, ISet<string>? measured = null)
    {
        var text = label.Target;
        var rt = text?.Rect;
        if (text is null || rt is null || label.Key.Length == 0) return false;
        var box = rt.Rect;
        if (box.Width <= 0 || box.Height <= 0) return false;
        float size = text.FontSize * rt.Scale;
        Span<TextLine> lines = stackalloc TextLine[TextLayout.MAX_LINES];
        foreach (var table in tables)
        {
            if (label.Fallback is not null && !table.Entries.ContainsKey(label.Key) && !texts.English.Entries.ContainsKey(label.Key)) continue;
            var content = texts.FormatIn(table, label.Key, label.Args);
            float min = size * Math.Clamp(text.MinFontScale, 0.1f, 1f);
            if (TextLayout.Fit(content, metrics, size, min, text.Bold, text.WordWrap, box.Width, box.Height, lines, out float fitted, out _)) continue;
            var needs = TextLayout.Measure(content, metrics, fitted, text.Bold, text.WordWrap ? box.Width : float.MaxValue, lines, out _);
            into.Add(new TextOverflow(table.Code, label.Key, PathOf(text.SceneObject), needs, new Vector2(box.Width, box.Height)));
        }
        if (measured is not null) NoteKeys(label, texts, measured);
        return true;
    }

    // The label's key and the texts inside it: keys given as values and the plural texts it names.
    private static void NoteKeys(LocalizedText label, Texts texts, ISet<string> measured)
    {
        measured.Add(label.Key);
        for (int i = 0; i < label.Args.Count; i++)
            if (label.Args[i] is { Kind: TextArgKind.Key, Text: { } key }) measured.Add(key);
        if (!texts.English.Entries.TryGetValue(label.Key, out var entry)) return;
        foreach (var form in entry.AllForms)
            for (int at = form.IndexOf('#'); at >= 0; at = form.IndexOf('#', at + 1))
            {
                int close = form.IndexOf('}', at);
                if (close > at) measured.Add(form.Substring(at + 1, close - at - 1));
            }
    }

    public static string PathOf(SceneObject o)
    {
        var sb = new StringBuilder(o.Name);
        for (var p = o.Parent; p is not null; p = p.Parent) sb.Insert(0, p.Name + "/");
        return sb.ToString();
    }
}

/// Watches the labels on screen: each new key, font size or box is measured in all five languages once,
/// and a text that would spill is logged with its language, key and widget. A window shows a screen
/// for the first time, and the check runs for what it shows; tests walk every screen to run it all.
public sealed class TextFitWatch : Behaviour
{
    public const string OBJECT_NAME = "TextFitWatch";

    private readonly List<TextOverflow> _found = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private List<TextTable>? _tables;

    /// Every overflow found in this run, each once.
    public List<TextOverflow> Overflows { get; } = new();

    /// Keys measured so far (what a walk through the screens covered).
    public HashSet<string> Measured { get; } = new(StringComparer.Ordinal);

    public static TextFitWatch Attach(World world)
    {
        var obj = world.CreateObject(OBJECT_NAME);
        world.DontDestroyOnLoad(obj);
        return obj.AddComponent<TextFitWatch>();
    }

    protected override void Start() => StartRoutine(Watch());

    private System.Collections.IEnumerator Watch()
    {
        while (true)
        {
            // After the frame's layout, so a label shown this frame already has its box.
            yield return Wait.EndOfFrame;
            CheckChanged();
        }
    }

    public void CheckChanged()
    {
        var texts = World.Texts();
        var metrics = World.Ui.TextMetrics;
        var bound = texts.Bound;
        for (int i = 0; i < bound.Count; i++)
        {
            var label = bound[i];
            var text = label.Target;
            var rt = text?.Rect;
            if (text is null || rt is null) continue;
            var box = rt.Rect;
            float size = text.FontSize * rt.Scale;
            if (ReferenceEquals(label.FitKey, label.Key) && label.FitWidth == box.Width && label.FitHeight == box.Height && label.FitSize == size
                && SameWords(label.FitArgs, label.Args)) continue;
            _found.Clear();
            if (!TextFit.Check(label, texts, metrics, Tables(texts), _found, Measured)) continue;
            label.FitKey = label.Key;
            label.FitArgs = label.Args;
            label.FitWidth = box.Width;
            label.FitHeight = box.Height;
            label.FitSize = size;
            foreach (var o in _found)
            {
                if (!_reported.Add(o.Language + "\n" + o.Key + "\n" + o.Widget)) continue;
                Overflows.Add(o);
                World.Log.Warning("text does not fit: " + o);
            }
        }
    }

    // A count that changes (the energy, the gold) is not measured again: only other words in the text.
    private static bool SameWords(in TextArgs a, in TextArgs b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var x = a[i];
            var y = b[i];
            if (x.Kind != y.Kind) return false;
            if (x.Kind is TextArgKind.Text or TextArgKind.Key && !string.Equals(x.Text, y.Text, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    // Every table that loads; a damaged one was reported when it failed and is left out.
    private List<TextTable> Tables(Texts texts)
    {
        if (_tables is not null) return _tables;
        _tables = new List<TextTable>();
        foreach (var language in Languages.All)
            if (texts.TryTable(language.Code, out var table) && table.Code == language.Code) _tables.Add(table);
        return _tables;
    }
}
