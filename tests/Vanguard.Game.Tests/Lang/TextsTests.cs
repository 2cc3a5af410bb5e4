/*
 * Tests the language tables, the choice and switching of the language, and the watch for texts
 * that overflow their boxes. The table tests read the shipped content or parse small JSON
 * fixtures, mostly without a world. The switching tests start headless games and read the labels
 * on screen, with temporary folders holding the stored choice or a damaged table. The last class
 * lays out three labels and counts what the watch reports over several frames.
 */
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Rendering;
using Vanguard.Engine.Ui;
using Vanguard.Game.Campaign;
using Vanguard.Game.Content;
using Vanguard.Game.Lang;
using Vanguard.Game.Tests.Campaign;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Lang;

/// <summary>
/// The tests that take their rows from Codes run on the shipped tables; most of the others build
/// their own, so a change of wording in the game does not break them.
/// </summary>
public class TextTablesTests
{
    private static readonly string Content = ContentFiles.Default().Folder;

    /// <summary>
    /// There is one row for each language in Languages.All, so a newly added language is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> Codes => new(Languages.All.Select(l => l.Code));

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_table_has_every_key_of_the_English_and_no_other(string code)
    {
        // English is the measure and is loaded directly, while the tested table goes through
        // Texts, whose problem text and log are checked as well.
        var english = TextTable.Load(Content, Languages.ENGLISH);
        var log = new MemoryLog();
        var texts = new Texts(Content, log);
        Assert.True(texts.TryTable(code, out var table), texts.Problem);
        Assert.Null(texts.Problem);
        // The difference is taken both ways: first the keys the translation lacks, then those it
        // has beyond the English. Both must be empty, and a failure lists the keys in order.
        Assert.Empty(english.Entries.Keys.Except(table.Entries.Keys).Order());
        Assert.Empty(table.Entries.Keys.Except(english.Entries.Keys).Order());
        Assert.DoesNotContain(log.Lines, l => l.Contains("not used"));
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_character_of_a_table_is_in_the_font_atlas(string code)
    {
        var table = TextTable.Load(Content, code);
        // An entry with plural forms has each of its forms checked. A failure names the key and
        // the code point, such as U+00E9 for é.
        var missing = table.Entries
            .SelectMany(e => e.Value.AllForms.SelectMany(f => f.Where(c => !GlyphSet.Contains(c)).Select(c => $"{e.Key}: U+{(int)c:X4} '{c}'")))
            .Distinct().ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_unit_has_its_name_and_description_and_the_English_ones_are_those_of_the_unit_file()
    {
        var units = CombatContent.Load(ContentFiles.Default()).Units.Units;
        var english = TextTable.Load(Content, Languages.ENGLISH).Entries;
        // A unit with an empty UnitName is expected under its Name. A key absent from the table
        // gives null, which differs from the expected text and so counts as wrong too.
        var wrong = units.Where(u => english.GetValueOrDefault(GameTexts.UnitName(u.Name))?.Single != (u.UnitName.Length > 0 ? u.UnitName : u.Name)
                                     || english.GetValueOrDefault(GameTexts.UnitAbout(u.Name))?.Single != u.Description)
            .Select(u => u.Name).ToList();
        Assert.Empty(wrong);
    }

    /// <summary>
    /// Builds a table from fragments of JSON. The numbers fragment is placed right before "texts",
    /// so it must end with its own comma or be empty. With two dollar signs only double braces
    /// insert values, and single ones stay JSON.
    /// </summary>
    private static TextTable Fixture(string code, string texts, string numbers = "")
        => TextTable.Parse($"lang/{code}.json", $$"""{ "language": "{{code}}", {{numbers}} "texts": { {{texts}} } }""", code);

    [Fact]
    public void Russian_counts_take_one_few_and_many()
    {
        var ru = Fixture("ru", """ "stars": { "one": "{0} звезда", "few": "{0} звезды", "many": "{0} звёзд" } """);
        // The last digit decides unless the last two are 11 to 14: 21 and 1001 take "one", 22
        // takes "few", while 11, 12, 14 and 111 take "many", as 0 and 5 do.
        var shown = new[] { 1, 2, 5, 11, 21, 0, 12, 14, 22, 111, 1001 }.Select(n => Texts.ForTable(ru).Plural("stars", n));
        Assert.Equal(["1 звезда", "2 звезды", "5 звёзд", "11 звёзд", "21 звезда", "0 звёзд", "12 звёзд", "14 звёзд", "22 звезды", "111 звёзд", "1001 звезда"], shown);
    }

    [Theory]
    [InlineData("en", 1, "1 hour left")]
    [InlineData("en", 0, "0 hours left")]
    [InlineData("fr", 0, "0 heure restante")]
    [InlineData("fr", 2, "2 heures restantes")]
    public void A_plural_text_inside_a_line_follows_its_number(string code, int n, string expected)
    {
        var table = code == "en"
            ? Fixture("en", """ "left": "{0#hours} left", "hours": { "one": "{0} hour", "other": "{0} hours" } """)
            : Fixture("fr", """ "left": "{0#hours}", "hours": { "one": "{0} heure restante", "other": "{0} heures restantes" } """);
        // The mark {0#hours} puts in the plural text "hours", in the form that value 0 asks for.
        // With n = 0 English takes "other" and French takes "one".
        Assert.Equal(expected, Texts.ForTable(table).Format("left", n));
    }

    [Theory]
    [InlineData("en", 1500, "1500")]
    [InlineData("en", 12500, "12,500")]
    [InlineData("de", 12500, "12.500")]
    [InlineData("fr", 1234567, "1\u00A0234\u00A0567")]
    [InlineData("ru", -25000, "-25\u00A0000")]
    public void Numbers_are_written_the_language_s_way(string code, long n, string expected)
    {
        // French and Russian share the last case, where a no-break space parts the groups so that
        // a number cannot wrap in the middle.
        var numbers = code switch
        {
            "en" => """ "numbers": { "decimal": ".", "group": ",", "groupFrom": 10000 }, """,
            "de" => """ "numbers": { "decimal": ",", "group": ".", "groupFrom": 10000 }, """,
            _ => """ "numbers": { "decimal": ",", "group": "\u00A0", "groupFrom": 10000 }, """,
        };
        var texts = Texts.ForTable(Fixture(code, "", numbers));
        // Grouping starts at 10000, so 1500 stays plain and 12500 is split. The sign does not
        // count: -25000 is grouped by its size.
        Assert.Equal(expected, texts.Number(n));
        // The second argument is the number of decimals, so 2.5 is filled up to two places.
        Assert.Equal(code == "en" ? "2.50" : "2,50", texts.Number(2.5, 2));
    }

    [Theory]
    [InlineData("""{ "language": "de", "texts": { "a": "x", } """, "line 1")]
    [InlineData("""{ "language": "fr", "texts": { "a": "x" } }""", "$.language")]
    [InlineData("{ \"language\": \"de\",\n \"texts\": {\n \"a\": 5 } }", "line 3: $.texts['a']")]
    [InlineData("{ \"language\": \"de\", \"texts\": {\n \"a\": \"{0\" } }", "line 2: $.texts['a']")]
    [InlineData("{ \"language\": \"de\", \"texts\": {\n \"a\": { \"one\": \"x\" } } }", "needs the forms one, other")]
    [InlineData("{ \"language\": \"de\", \"texts\": {\n \"a\": \"{0#b}\" } }", "no plural text 'b'")]
    [InlineData("{ \"language\": \"de\", \"text\": { \"a\": \"x\" } }", "$.text: is not a key here")]
    [InlineData("{ \"language\": \"de\", \"numbers\": { \"decimal\": 5 }, \"texts\": { } }", "$.numbers.decimal: must be a text")]
    [InlineData("{ \"language\": \"de\", \"numbers\": { \"grouping\": \" \" }, \"texts\": { } }", "$.numbers.grouping: is not a key here")]
    public void A_damaged_table_names_the_file_and_the_place(string text, string place)
    {
        var e = Assert.Throws<ContentException>(() => TextTable.Parse("lang/de.json", text, "de"));
        // The exception carries the name given to Parse, which reads no file here.
        Assert.Equal("lang/de.json", e.File);
        Assert.Contains(place, e.Message);
    }

    [Fact]
    public void A_missing_key_shows_in_English_and_is_logged_once()
    {
        // The German table lacks "b", which only the English one has, so asking for it must fall
        // back.
        var dir = CopyOfContent(("de", """{ "language": "de", "texts": { "a": "Eins" } }"""), ("en", """{ "language": "en", "texts": { "a": "One", "b": "Two {0}" } }"""));
        var log = new MemoryLog();
        var texts = new Texts(dir, log);
        Assert.True(texts.TrySetLanguage("de"));
        Assert.Equal("Eins", texts.Get("a"));
        Assert.Equal("Two 5", texts.Format("b", 5));
        // The second request for the same key gives its text again but must not add a second log
        // line, which the Single below checks.
        Assert.Equal("Two 6", texts.Format("b", 6));
        Assert.Single(log.Lines, l => l.Contains("lang/de.json has no text 'b'"));
        // A key that neither table has is shown as itself, and it too is logged only once.
        Assert.Equal("nothing.here", texts.Get("nothing.here"));
        texts.Get("nothing.here");
        Assert.Single(log.Lines, l => l.Contains("'nothing.here'"));
    }

    [Fact]
    public void A_translation_that_uses_a_value_its_English_does_not_give_is_refused()
    {
        var dir = CopyOfContent(("de", """{ "language": "de", "texts": { "a": "Gold: {1}" } }"""), ("en", """{ "language": "en", "texts": { "a": "Gold: {0}" } }"""));
        var texts = new Texts(dir, new MemoryLog());
        // The refused switch leaves the language at English, and Problem tells the file, the key
        // and the value that was used.
        Assert.False(texts.TrySetLanguage("de"));
        Assert.Equal("en", texts.Language);
        Assert.Contains("lang/de.json: $.texts['a']: uses {1}", texts.Problem);
    }

    /// <summary>
    /// A null or a code without a table is passed over: with "xx" stored and "pt" from the system
    /// nothing is left, and the choice ends at "en".
    /// </summary>
    [Theory]
    [InlineData("ru", "de", "fr", "ru")]
    [InlineData(null, "de", "fr", "de")]
    [InlineData(null, null, "fr", "fr")]
    [InlineData(null, "xx", "pt", "en")]
    [InlineData(null, null, null, "en")]
    public void A_start_speaks_the_run_s_language_then_the_stored_one_then_the_system_s(string? run, string? stored, string? system, string expected)
        => Assert.Equal(expected, LanguageChoice.Pick(run, stored, system));

    [Fact]
    public void A_system_culture_maps_to_its_language()
    {
        // The region is dropped, so de-AT finds "de". A culture whose language the game lacks
        // gives null and not English.
        Assert.Equal("de", Languages.ForCulture(new System.Globalization.CultureInfo("de-AT"))?.Code);
        Assert.Equal("ru", Languages.ForCulture(new System.Globalization.CultureInfo("ru-RU"))?.Code);
        Assert.Null(Languages.ForCulture(new System.Globalization.CultureInfo("pt-BR")));
        Assert.Null(Languages.ForCulture(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// A content folder with only these language files.
    internal static string CopyOfContent(params (string Code, string Json)[] files)
    {
        // The fresh name keeps the folders of tests that run at the same time apart.
        var dir = Path.Combine(Path.GetTempPath(), "cv-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, TextTable.FOLDER));
        foreach (var (code, json) in files) File.WriteAllText(Path.Combine(dir, TextTable.FOLDER, code + ".json"), json);
        return dir;
    }
}

/// <summary>
/// These tests go through a running world, where labels must follow the language after they were
/// made, and where the choice must outlast the game that made it.
/// </summary>
public class LanguageSwitchTests
{
    [Fact]
    public void Switching_language_changes_an_open_screen_at_once_and_a_hidden_one_when_shown()
    {
        using var host = new HeadlessHost();
        host.World.Platform.ForceInternet = true;
        StartScene.Build(host.World, order: ["UIStartLoadingPanel"]);
        var screen = UIStartLoadingPanel.Instance!;
        // Hidden children are included because the test needs tips that are not on show.
        var tips = screen._infoPanels.Select(p => p.GetComponentInChildren<Text>(includeHidden: true)!).ToList();
        Assert.Equal("Loading...", screen.InfoText!.Content);
        // This call moves the label on to a text with a number in it, so the switches below also
        // show that the label keeps its 15 and is not merely given a new fixed text.
        screen.TryToDisable();
        Assert.Equal("Loading 15%", screen.InfoText.Content);

        Assert.True(host.World.Texts().TrySetLanguage("ru"));
        Assert.Equal("Загрузка... 15%", screen.InfoText.Content);
        // This tip was hidden while the language changed, and turning its parent on is what shows
        // it.
        var hidden = tips.First(t => !t.SceneObject.ActiveInHierarchy);
        hidden.SceneObject.Parent!.SetActive(true);
        Assert.StartsWith("Поменяйте", tips[0].Content);

        // A destroyed label is let go: the next change neither writes it nor fails on it.
        var gone = tips[1];
        host.World.Destroy(gone.SceneObject);
        host.RunFrames(1);
        // The content of a destroyed label can still be read, so the text from before the next
        // switch serves as the measure.
        var before = gone.Content;
        Assert.True(host.World.Texts().TrySetLanguage("de"));
        Assert.Equal(before, gone.Content);
        Assert.Equal("Wird geladen … 15\u00A0%", screen.InfoText.Content);
    }

    [Fact]
    public void The_chosen_language_is_stored_and_spoken_from_the_next_start_and_a_run_s_language_is_not_stored()
    {
        // The four games below share this data folder, which is the only thing that passes from
        // one to the next.
        var dir = Path.Combine(Path.GetTempPath(), "cv-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed before the second starts, so the second can know the
            // choice only from what was stored.
            using (var first = new CampaignGame(dataDir: dir))
            {
                Assert.Equal("en", first.World.Texts().Language);
                CanvasManager.Instance!._uiOptionsPanel!.Open();
                first.Host.RunFrames(1);
                var dropdown = first.World.FindObjectsOfType<UILangDropdown>(includeHidden: true).Single()._dropdown!;
                // Setting the value stands for the player's pick: the dropdown itself must switch
                // the language, since the test never calls TrySetLanguage.
                dropdown.Value = Languages.IndexOf("ru");
                Assert.Equal("ru", first.World.Texts().Language);
                Assert.Equal("Загрузка...", UIStartLoadingPanel.Instance!.InfoText!.Content);
            }
            using (var second = new CampaignGame(dataDir: dir))
            {
                Assert.Equal("ru", second.World.Texts().Language);
                CanvasManager.Instance!._uiOptionsPanel!.Open();
                second.Host.RunFrames(1);
                // The options panel must show the stored language as chosen, not just the first of
                // the list.
                Assert.Equal(Languages.IndexOf("ru"), second.World.FindObjectsOfType<UILangDropdown>(includeHidden: true).Single()._dropdown!.Value);
            }
            // The language given for this run wins over the stored Russian; the third game then
            // speaks Russian again, so French was not written.
            using (var oneRun = new CampaignGame(dataDir: dir, language: "fr"))
                Assert.Equal("fr", oneRun.World.Texts().Language);
            using var third = new CampaignGame(dataDir: dir);
            Assert.Equal("ru", third.World.Texts().Language);
        }
        finally
        {
            // A folder that cannot be deleted is left behind, since a failed cleanup should not
            // fail the test or hide its real error.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_damaged_language_file_is_reported_and_the_game_speaks_English()
    {
        var content = Path.Combine(Path.GetTempPath(), "cv-lang-" + Guid.NewGuid().ToString("N"));
        // The whole content is copied, so that the German table alone is damaged and the shipped
        // files stay untouched.
        CopyFolder(ContentFiles.Default().Folder, content);
        File.WriteAllText(Path.Combine(content, TextTable.FOLDER, "de.json"), "{ \"language\": \"de\",\n \"texts\": { \"loading.start\": 7 } }");
        try
        {
            using var game = new CampaignGame(contentDir: content, language: "de");
            Assert.Equal("en", game.World.Texts().Language);
            Assert.Contains(game.Log.Lines, l => l.Contains("lang/de.json: line 2: $.texts['loading.start']"));
            Assert.Equal("Loading...", UIStartLoadingPanel.Instance!.InfoText!.Content);
            // A few more frames show that the game keeps running after the report.
            game.Host.RunFrames(5);
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    private static void CopyFolder(string from, string to)
    {
        // The folders come first, because File.Copy does not create them. The line after the loop
        // covers a source with no subfolders.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }
}

/// <summary>
/// The watch measures labels in all languages, not just the one on screen, so a single label can
/// give several reports.
/// </summary>
public class TextFitWatchTests
{
    [Fact]
    public void A_text_too_long_for_its_box_is_reported_with_its_language_and_key_once_and_a_hidden_one_when_shown()
    {
        using var host = new HeadlessHost(new WorldOptions { RethrowErrors = true });
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        // The first box is too small for its text in all the languages, the second is roomy, and
        // the third is too small but hidden.
        var small = UiBuild.Label(canvas, "Small", UiBuild.Key("unitInfo.locked"), 24, Color.White);
        small.SceneObject.Place(0.5f, 0.5f, 0, 0, 120, 30);
        var roomy = UiBuild.Label(canvas, "Roomy", UiBuild.Key("menu.map"), 24, Color.White);
        roomy.SceneObject.Place(0.5f, 0.5f, 0, 100, 300, 40);
        var hidden = UiBuild.Label(canvas, "Hidden", UiBuild.Key("army.help"), 24, Color.White);
        hidden.SceneObject.Place(0.5f, 0.5f, 0, -100, 60, 30);
        hidden.SceneObject.SetActive(false);
        host.World.Spawn(canvas);
        var watch = TextFitWatch.Attach(host.World);
        host.RunFrames(3);

        // One report for each language, in the order of Languages.All, and all from the small
        // label: the roomy one fits and the hidden one is not measured yet.
        Assert.Equal(Languages.All.Select(l => l.Code), watch.Overflows.Select(o => o.Language));
        Assert.All(watch.Overflows, o => Assert.Equal(("unitInfo.locked", "Canvas/Small"), (o.Key, o.Widget)));
        Assert.Contains(host.World.Log is MemoryLog log ? log.Lines : [], l => l.Contains("text does not fit: ru 'unitInfo.locked' in Canvas/Small"));

        host.RunFrames(3);
        // More frames add nothing, so the count stays at one for each of the five languages.
        Assert.Equal(5, watch.Overflows.Count);
        hidden.SceneObject.SetActive(true);
        host.RunFrames(2);
        // Once shown, the third label adds its own five reports to the first five.
        Assert.Equal(10, watch.Overflows.Count);
        // This tells a text that fits from one that was never looked at, as both are missing from
        // the reports.
        Assert.Contains("menu.map", watch.Measured);
    }
}
