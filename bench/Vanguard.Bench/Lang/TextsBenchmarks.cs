using BenchmarkDotNet.Attributes;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Content;
using Vanguard.Game.Lang;
using Vanguard.Game.Ui;

namespace Vanguard.Bench.Lang;

/// What the texts cost: reading and checking a language's table (once per language and run), a line with
/// plural forms put together (each time a label's values change), a label set again with the same values
/// (every frame for the HUD), and the overflow check of one label in all five languages (once per label).
[MemoryDiagnoser]
public class TextsBenchmarks
{
    private string _folder = "";
    private string _russian = "";
    private Texts _texts = null!;
    private HeadlessHost _host = null!;
    private LocalizedText _label = null!;
    private TextTable[] _tables = [];
    private readonly List<TextOverflow> _found = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = ContentFiles.Default().Folder;
        _russian = File.ReadAllText(Path.Combine(_folder, TextTable.FOLDER, "ru.json"));
        _texts = new Texts(_folder, new MemoryLog());
        _texts.TrySetLanguage("ru");
        _tables = Languages.All.Select(l => _texts.TryTable(l.Code, out var t) ? t : throw new InvalidOperationException(l.Code)).ToArray();
        _host = new HeadlessHost(new WorldOptions());
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var text = UiBuild.Label(canvas, "Label", UiBuild.Key("promo.timer", 7, 59), 18, Color.White);
        text.SceneObject.Place(0.5f, 0.5f, 0, 0, 460, 30);
        _host.World.Spawn(canvas);
        _host.RunFrames(1);
        _label = text.GetComponent<LocalizedText>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public TextTable ReadRussianTable() => TextTable.Parse("lang/ru.json", _russian, "ru");

    [Benchmark]
    public string PluralLine() => _texts.Format("promo.timerDays", 2, 3, 21);

    [Benchmark]
    public void SameValuesAgain() => _label.Set("promo.timer", new TextArgs(7, 59));

    [Benchmark]
    public int FitInFiveLanguages()
    {
        _found.Clear();
        TextFit.Check(_label, _host.World.Texts(), _host.World.Ui.TextMetrics, _tables, _found);
        return _found.Count;
    }
}
