/*
 * Walks a headless game through its screens so that the TextFitWatch sees the labels, then asserts
 * that nothing overflowed and that no required key of the English table went unshown. ScreenWalk
 * owns the game and boots it with the real fonts as its text metrics; ThroughEveryScreen then
 * leads it from the loading lines through army, shop, notices, map and battle to the replays,
 * later steps relying on what earlier ones left behind. States that one run would not reach are
 * forced by writing a label or switching an object on and letting frames pass. A new English key
 * therefore fails the test until a step shows it, unless it names a unit outside the roster.
 */
using System.Numerics;
using Vanguard.Engine.Core;
using Vanguard.Engine.Hosting;
using Vanguard.Engine.Platform;
using Vanguard.Engine.Raylib.Ui;
using Vanguard.Engine.Storage;
using Vanguard.Engine.Ui;
using Vanguard.Game;
using Vanguard.Game.Army;
using Vanguard.Game.Board;
using Vanguard.Game.Campaign;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Lang;
using Vanguard.Game.Replays;
using Vanguard.Game.Ui;

namespace Vanguard.Desktop.Tests;

/// Every label's text in every language through the window's own font measurer, at the window sizes
/// players use: a walk through the screens shows each label once, and the game's overflow watch
/// measures it in all five languages.
public class TextFitTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_text_fits_its_box_in_every_language(int width, int height)
    {
        var log = new MemoryLog();
        // Declared before the walk so that it is disposed after it: the game measures with these
        // faces until it is gone.
        using var faces = GameFaces(log);
        using var walk = new ScreenWalk(new Vector2(width, height), faces);
        walk.ThroughEveryScreen();
        var watch = walk.Watch;
        // Without this floor a walk that measured nothing would report no overflows and pass.
        Assert.True(watch.Measured.Count > 100, $"the walk measured {watch.Measured.Count} texts");
        Assert.Empty(watch.Overflows.Select(o => o.ToString()));
        // Every text of the interface was shown; of the units, those of the player's roster (enemies' names show nowhere).
        var english = TextTable.Load(Vanguard.Game.Content.ContentFiles.Default().Folder, Languages.ENGLISH).Entries.Keys;
        // Read only after the walk, because the set is filled while the army's cards are visited.
        var roster = walk.RosterKeys;
        var unshown = english.Where(k => !watch.Measured.Contains(k) && (!k.StartsWith("unit.", StringComparison.Ordinal) || roster.Contains(k))).ToList();
        Assert.True(unshown.Count == 0, "never shown in this walk (add the state that shows them to ScreenWalk): " + string.Join(", ", unshown));
    }

    [Fact]
    public void A_no_break_space_is_as_wide_as_a_space()
    {
        // Both characters are measured at the same size and compared exactly, so a substitute
        // glyph of another width for the no-break space would fail here.
        using var faces = GameFaces(new MemoryLog());
        Assert.Equal(faces.Advance(' ', 24, false), faces.Advance('\u00A0', 24, false));
    }

    private static FontFaces GameFaces(MemoryLog log)
    {
        // Load answers null when the fonts cannot be used, and the reasons are then in the log,
        // which is why the log's lines go into the failure message.
        var faces = FontFaces.Load(FontFiles.In(Path.Combine(Vanguard.Game.Content.ContentFiles.Default().Folder, "fonts")), log);
        Assert.True(faces is not null, "the game's fonts did not load: " + string.Join("; ", log.Lines));
        return faces!;
    }

    /// A headless game over its own data folder whose interface measures with the real fonts.
    private sealed class ScreenWalk : IDisposable
    {
        /// <summary>
        /// A fresh name for each walk keeps the two window sizes from sharing saves or replays.
        /// </summary>
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "cv-fit-" + Guid.NewGuid().ToString("N"));
        private readonly HeadlessHost _host;

        public ScreenWalk(Vector2 screen, TextMetrics metrics)
        {
            Directory.CreateDirectory(_dir);
            // Preferences stay in memory, so only the data folder touches the disk. The same seed
            // goes to the world and to the game's settings.
            _host = new HeadlessHost(new WorldOptions { RethrowErrors = true, Store = new MemoryKeyValueStore(), ScreenSize = screen, Seed = 3 });
            // Set before the game boots, so that labels built during start-up are already measured
            // with the real fonts.
            World.Ui.TextMetrics = metrics;
            GameBoot.Start(World, new GameSettings { DataDir = _dir, Guest = true, Seed = 3 });
        }

        private World World => _host.World;
        /// <summary>
        /// Looked up on each read, hidden objects included; Single throws unless exactly one watch
        /// exists.
        /// </summary>
        public TextFitWatch Watch => World.FindObjectsOfType<TextFitWatch>(includeHidden: true).Single();
        private CanvasManager Hub => CanvasManager.Instance!;

        /// <summary>
        /// Text keys, not translated names, of the roster's units; empty until
        /// EveryUnitCardAndItsInformation has run.
        /// </summary>
        public HashSet<string> RosterKeys { get; } = new();

        /// <summary>
        /// The order matters: the locked levels need the map, the popups need a running battle, and
        /// the replays need a battle that has ended.
        /// </summary>
        public void ThroughEveryScreen()
        {
            // The map scene alone is not enough: the card steps read the loaded army, and the
            // loading panel must be gone before StatusLines brings it up again on purpose.
            _host.RunUntil(() => World.Scenes.ActiveScene.Name == MapManager.MAP_SCENE && ArmyManager.Instance is { IsLoaded: true }
                && UIStartLoadingPanel.Instance is { } l && !l.IsActive(), 3000, "the map shows");
            Settle();
            StatusLines();

            Press(Hub._armyBtn!);
            EveryUnitCardAndItsInformation();
            Promotions();
            Hub.ShowShopPanel();
            Settle();
            Shop();
            Hub._uiOptionsPanel!.Open();
            Settle();
            Hub._uiOptionsPanel.Close();
            Notices();
            Hub._uiGameInfo!.Open();
            Settle();
            Hub._uiGameInfo.Close();
            Hub.ShowMapPanel();
            Settle();
            LockedLevels();

            var map = MapManager.Instance!;
            // Starts the first level, index 0, through the map's own routine, so the battle scene
            // is loaded the way the game loads it.
            map.StartRoutine(map.WaitAndStartLevel(0));
            // Both the instance and its live object are tested, because a static instance can be
            // set while its object is no longer in the scene.
            _host.RunUntil(() => GridManager1.Instance is { } g && g.SceneObject.IsLive && UIStartLoadingPanel.Instance is { } l && !l.IsActive(), 3000, "the battle starts");
            Settle();
            Popups();
            // The same call is made twice: the first puts the pause up for measuring, the second
            // ends it so that the battle is running again when victory is declared.
            Hub.PauseOnOff(false);
            Settle();
            Hub.PauseOnOff(false);
            // The outcome is declared, not fought for, so the walk depends on no battle's length
            // or luck.
            GridManager1.Instance!.Victory();
            // The reward button shows only with an ad to watch; the extra gold's line after half a second.
            Hub.GoldRevard!.SceneObject.SetActive(true);
            Settle();
            Hub.GoldRevard.SceneObject.SetActive(false);
            Settle();
            // A won battle cannot also be lost, so the level is started again to reach the defeat
            // screen. This second battle is also the last one when Replays asks for it.
            Hub.TryAgainRestart();
            _host.RunUntil(() => GridManager1.Instance is { } g && g.SceneObject.IsLive && UIStartLoadingPanel.Instance is { } l && !l.IsActive(), 3000, "the battle starts again");
            GridManager1.Instance!.GameOver();
            Settle();
            Replays();
        }

        // The replay of the last battle watched, its controls in every state, then the replays dialog
        // with a kept, a damaged and an asked-to-delete replay.
        private void Replays()
        {
            Hub.WatchLastReplay();
            _host.RunUntil(() => ReplayService.Of(World)?.Playing is not null && UIStartLoadingPanel.Instance is { } l && !l.IsActive(), 3000, "the replay plays");
            Settle();
            // Keyed by object name, so the texts directly under the bar must have different names;
            // a duplicate would throw here. Hidden texts are included because some show only in
            // certain states.
            var bar = World.FindObjectsOfType<Text>(includeHidden: true).Where(t => t.SceneObject.Parent?.Name == "ReplayBar").ToDictionary(t => t.SceneObject.Name);
            var viewer = World.FindObjectOfType<ReplayViewer>()!;
            viewer.NextSpeed();
            viewer.TogglePause();
            Settle();
            viewer.TogglePause();
            // The status is written by hand because one playback cannot both match its recording
            // and differ from it.
            foreach (var (key, args) in new[] { ("replay.asRecorded", default(TextArgs)), ("replay.differs", new TextArgs("12:34")), ("replay.at", new TextArgs("12:34", "59:59")) })
            {
                bar["Status"].Localize(key, args);
                _host.RunFrames(1);
            }
            viewer.Leave();
            _host.RunUntil(() => World.Scenes.ActiveScene.Name == MapManager.MAP_SCENE && UIStartLoadingPanel.Instance is { } l && !l.IsActive(), 3000, "back on the map");
            Settle();

            var library = ReplayService.Of(World)!.Library!;
            // Three bytes under the replay extension make a file that is listed but cannot be
            // read. It must be in the folder before the dialog opens and builds its list.
            File.WriteAllBytes(Path.Combine(library.Folder, "a-damaged-one" + ReplayFile.EXTENSION), [1, 2, 3]);
            Hub.OpenReplays();
            Settle();
            // Only visible buttons are searched, and the parent's name tells those of a replay's
            // row from the dialog's others.
            var rows = World.FindObjectsOfType<Button>().Where(b => b.SceneObject.Parent?.Name == "Replay").ToList();
            rows.First(b => b.SceneObject.Name == "Keep").Click();
            Settle();
            // Searched for afresh instead of taken from the rows, which were collected before the
            // click on Keep.
            World.FindObjectsOfType<Button>().First(b => b.SceneObject.Name == "Delete").Click();
            Settle();
            var outcome = World.FindObjectsOfType<Text>().First(t => t.SceneObject.Name == "Outcome");
            outcome.Localize("replays.unfinished");
            Settle();
            // The line for an empty list is forced on, since the list holds replays at this point.
            var empty = Hub._uiReplays!.Empty!;
            empty.SceneObject.SetActive(true);
            Settle();
            Hub.AddMessage(new TextKey("replays.cannotPlay", default), 1);
            Settle();
            Hub._uiReplays.Close();
        }

        // The loading screen's lines, each as the start-up or a failing cloud would show it.
        private void StatusLines()
        {
            var loading = UIStartLoadingPanel.Instance!;
            loading.Activate();
            // The keys come from the English table, so a status line added there is covered
            // without a change here.
            foreach (var key in TextTable.Load(Vanguard.Game.Content.ContentFiles.Default().Folder, Languages.ENGLISH).Entries.Keys.Where(k => k.StartsWith("status.", StringComparison.Ordinal)))
            {
                // The same long failure text is offered to every key, giving those with a
                // placeholder something wide to hold.
                UIStartLoadingPanel.SetLog(key, new TextArgs("The operation has timed out after 30 seconds."), null);
                _host.RunFrames(1);
            }
            loading.InfoText!.Localize("loading.noInternet");
            loading._playOfflineButton!.SceneObject.SetActive(true);
            _host.RunFrames(1);
            // The title over a fault that stops the start (the fault itself stays for the rest of the run).
            loading.InfoText!.Localize("loading.stopped");
            _host.RunFrames(1);
            // The panel and its button were brought up by hand, so they are put away by hand
            // before the walk goes on to the army.
            loading._playOfflineButton.SceneObject.SetActive(false);
            loading._startLoadingPanel!.SetActive(false);
            Settle();
        }

        private void EveryUnitCardAndItsInformation()
        {
            // A fixed list, because its first and last cards are used again after the loop has
            // reloaded them.
            var cards = Hub.ArmyPanel!.GetComponentsInChildren<UICardUnitInfo>().ToList();
            var info = Hub._uiUnitInformation!;
            foreach (var card in cards)
            {
                // Collected here so that the test demands the names and descriptions of just these
                // units.
                RosterKeys.Add(GameTexts.UnitName(card.UnitInArmyInfo?.UnitInfoPrefab));
                RosterKeys.Add(GameTexts.UnitAbout(card.UnitInArmyInfo?.UnitInfoPrefab));
                // a tap shows the card's buttons
                card.GetComponent<Button>()!.Click();
                _host.RunFrames(1);
                // Switched on whatever the card's own state, so both captions are measured for
                // each unit.
                card.UseButton!.SceneObject.SetActive(true);
                card.InfoButton!.SceneObject.SetActive(true);
                _host.RunFrames(1);
                info.Open(card.UnitInArmyInfo!);
                _host.RunFrames(2);
                // its preview of a higher crystal level, with the additions, and the level-up offer
                info.ActivateLevelInfo(3);
                info.LevelUpButton!.SceneObject.SetActive(true);
                _host.RunFrames(1);
                // the other states of its card: ready to level up, and at the end of the experience table
                card.LevelUpButton!.SceneObject.SetActive(true);
                card.Experience!.Localize("card.experienceMax", 99999);
                _host.RunFrames(1);
                // Comes after the forced button and experience text, so that the card goes back to
                // its unit's own values before the next one is visited.
                card.Reload();
            }
            // values no unit of the roster has: every race, the fastest speed, an unknown range
            info.Open(cards[0].UnitInArmyInfo!);
            _host.RunFrames(1);
            // Only the race changes; the rank stays Legendary. Going through the enum means that a
            // race added later is measured too.
            foreach (var race in Enum.GetValues<Races>())
            {
                info.RankTypeAndRace!.Localize("unitInfo.rankRace", TextArg.Key(GameTexts.Rank(RankTypes.Legendary)), TextArg.Key(GameTexts.Race(race)));
                _host.RunFrames(1);
            }
            // The first row's description is borrowed for the speed and range texts, so they are
            // measured in a box of the size they really get.
            var row = info.Rows[0].Description!;
            foreach (var speed in Enum.GetValues<UnitInfo.AttackSpeedTypes>())
            {
                // The speed goes in twice, as a translated name and as the enum's number.
                row.Localize("stat.speedValue", TextArg.Key(GameTexts.Speed(speed)), (int)speed);
                _host.RunFrames(1);
            }
            row.Localize(GameTexts.Range((UnitInfo.AttackDistanceTypes)0));
            _host.RunFrames(1);
            info.Close();
            Settle();
            // The question before a weaker unit takes a stronger one's place.
            var question = Hub._uiReplaceQuestion!;
            // The dialog is opened directly with the last and the first card's units, whichever is
            // stronger, since only its texts matter here.
            question.Ask(cards[0], cards[^1].UnitInArmyInfo!, cards[0].UnitInArmyInfo!);
            Settle();
            question.Close();
        }

        // The answers of a locked level, after a battle level and after a gift, and an opened gift's message.
        private void LockedLevels()
        {
            // Nothing has been won yet, so both levels are still locked: index 1 gives the answer
            // that follows a battle level, index 3 the one that follows a gift.
            foreach (var label in World.FindObjectsOfType<UIMapPoint>().Where(l => l._mapPoint is { LevelIndex: 1 or 3 }))
            {
                label.ShowLocked();
                Settle();
            }
            Hub.AddMessage(new TextKey("map.giftOpened", new TextArgs(12345)), 1);
            Settle();
        }

        // The shop's gift taken, the shop's answers, and a squad with nothing to train.
        private void Shop()
        {
            // This gift is really taken through the shop's own path; the answers below are only
            // posted as messages.
            Hub.ShopDailyPromotionPanel!.GetCurrentGift()!.TryConfirm();
            Settle();
            Hub.AddMessage(new TextKey("shop.needGold", new TextArgs(12345)), 1);
            Settle();
            Hub.AddMessage(new TextKey("shop.trained", new TextArgs(300)), 1);
            Settle();
            var empty = Hub.ShopPanel!.GetComponentInChildren<UIShopOffers>()!.TrainingEmpty!;
            empty.SetActive(true);
            Settle();
            empty.SetActive(false);
        }

        private void Promotions()
        {
            var panel = Hub.ArmyDailyPromotionPanel!;
            // A gift already received or one without a unit would not fill the dialog as needed;
            // First throws if the panel has no match.
            var gift = panel.Promotions.First(p => p.UnitInfoGift is not null && !p.IsAlreadyReceived);
            Hub._uiConfirmInfo!.Open(gift);
            Settle();
            // The open dialog is loaded again with a single unit, so its other content is measured
            // without closing it.
            Hub._uiConfirmInfo.Load([ArmyManager.Instance!.AllUnits.Last()]);
            Settle();
            Hub._uiConfirmInfo.Close();
            // The day and the timer below get two-digit numbers in every place, wider than a fresh
            // game would show.
            gift.CostText!.Localize("promo.day", 30);
            panel.TimeToAutoUpdateText!.Localize("promo.timerDays", 22, 23, 59);
            Settle();
            Hub.RevardUpdateArmyDailyPromotions();
            Settle();
        }

        // The dialog of a session that cannot save (with a long folder), the marks of muted sound and an offline cloud.
        private void Notices()
        {
            var notice = World.FindObjectsOfType<UIStorageNotice>(includeHidden: true).Single();
            notice._message!.Localize("notice.notSaved", new TextArgs("/home/a-player-with-a-long-name/.local/share/crystal-vanguard/prefs.db is read-only"));
            // The store in memory gives the game no reason to raise this dialog, so it is switched
            // on by hand.
            notice._dialog!.SetActive(true);
            Settle();
            notice.Close();
            World.Audio.Muted = true;
            Settle();
            World.Audio.Muted = false;
            var cloud = World.FindObjectsOfType<CloudMark>(includeHidden: true).Single();
            cloud._mark!.SetActive(true);
            // The component is turned off while its mark is forced on, so that its own updates
            // cannot hide the mark during the settling frames. Afterwards the mark is hidden first
            // and the updates resume last.
            cloud.Enabled = false;
            Settle();
            cloud._mark.SetActive(false);
            cloud.Enabled = true;
            // Two saves in conflict, with long names and big numbers.
            var conflict = World.FindObjectsOfType<UICloudConflict>(includeHidden: true).Single();
            var save = new Vanguard.Game.Persistence.ProgressSummary(15, 48, 120, 1_234_567, [("Skewerlord", 22), ("Witchdoctor", 21), ("Archangel", 20)],
                TimeSpan.FromHours(123.5), "a-player-with-a-long-computer-name.local", new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc));
            // The two saves differ only in their device name, and the empty callback drops the
            // answer, so no save is replaced through it.
            conflict.Ask(new Vanguard.Game.Persistence.CloudConflict(save, save with { Device = "another-long-name-of-a-computer" }, "", true), _ => { });
            Settle();
            conflict.KeepCloud();
            // Options → Cloud saves, with every answer and a full list of copies.
            var saves = World.FindObjectsOfType<UICloudSavesPanel>(includeHidden: true).Single();
            saves.Open();
            Settle();
            // Each answer is written straight into the result label, because provoking them would
            // take a server that fails in as many ways. Keys with nothing to fill in use default
            // arguments; the others get long names, paths and dates.
            foreach (var (key, args) in new (string, TextArgs)[]
            {
                ("cloud.panel.testing", default), ("cloud.panel.failed", new TextArgs("AuthenticationError")), ("cloud.panel.empty", default),
                ("cloud.panel.answers", new TextArgs(16, 48, "31.12.2026 23:59:00")), ("cloud.panel.restored", default), ("cloud.panel.notRestored", default),
                ("cloud.panel.cleared", default), ("cloud.panel.refused", default), ("cloud.panel.bad.empty", default), ("cloud.panel.bad.notHttp", default),
                ("cloud.panel.bad.holdsUser", default), ("cloud.panel.bad.holdsQuery", default), ("cloud.panel.bad.plainHttp", default),
                ("cloud.panel.bad.user", default), ("cloud.panel.bad.password", default), ("cloud.panel.cannotKeep", default),
                ("cloud.panel.nowServer", new TextArgs("https://a-long-server-name.example.org/remote.php/dav/files/a-player/CrystalVanguard/")),
                ("cloud.panel.nowFolder", new TextArgs("/home/a-player-with-a-long-name/.local/share/crystal-vanguard/cloud")), ("cloud.panel.nextStart", default),
            })
            {
                saves._result!.Localize(key, args);
                Settle();
            }
            // The server's fields, and what the password field says of a kept password.
            saves.ChooseServer();
            foreach (var key in new[] { "cloud.panel.passwordKept", "cloud.panel.passwordFromEnvironment" })
            {
                saves._passwordHint!.Localize(key, Vanguard.Game.Persistence.CloudAccount.PASSWORD_VARIABLE);
                Settle();
            }
            saves._where!.Localize("cloud.panel.server", "https://a-long-server-name.example.org/remote.php/dav/files/a-player/CrystalVanguard/");
            Settle();
            saves._where!.Localize("cloud.panel.guest");
            Settle();
            saves._where!.Localize("cloud.panel.folder", "/home/a-player-with-a-long-name/.local/share/crystal-vanguard/cloud");
            // One copy for each row fills the list completely. Copy 0 has no bytes, the case of
            // contents that cannot be read, while the others hold a properly encrypted record with
            // a long device name.
            var copies = Enumerable.Range(0, UICloudSavesPanel.ROWS).Select(i => new Vanguard.Game.Persistence.ConflictCopy(
                $"saves.save.conflict-{i}", new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc), "a-long-device-name-0123456789", TimeSpan.Zero,
                i == 0 ? [] : Vanguard.Game.Persistence.CacheManager.Instance!.EncryptRecord(new Vanguard.Game.Persistence.GpsSave { AvailableLevelIndex = 15, Stars = 48, DeviceName = "a-player-with-a-long-computer-name" }))).ToList();
            saves.Show(copies);
            Settle();
            // The first row belongs to the copy without contents, so its text is replaced by the
            // full form with date, device and numbers.
            saves._rows[0].Text!.Localize("cloud.panel.copy", new TextArgs("31.12.2026 23:59:00", "a-player-with-a-long-computer-name", 16, 48));
            Settle();
            // An empty list puts the panel into its state without copies.
            saves.Show([]);
            Settle();
            saves.Close();
        }

        private void Popups()
        {
            var target = GridManager1.Instance!.SceneObject;
            foreach (var key in new[] { "battle.notEnoughMana", "battle.rateUp", "battle.manaGain" })
            {
                // The popups rise from the board's own object, and all three keys receive 12,
                // whether or not their text has a place for it.
                Hub.CreatePopupText(target, new TextKey(key, 12), Hub.EnergyText!.SceneObject, true);
                _host.RunFrames(1);
            }
            // Every tip of the battle's bars, and the call of a wave.
            var tips = Hub._battleTips!;
            // Taken from the tips' own table, so a tip added to the bars is measured without a
            // change here.
            foreach (var (control, key) in tips.Tips)
            {
                tips.Show(control, key);
                _host.RunFrames(1);
            }
            Hub.AddMessage(new TextKey("battle.waveComing", new TextArgs(12)), 1);
            _host.RunFrames(1);
            // One label serves both the rate and the energy text, so each is measured in the same
            // box; 999 of 999 is the wide case.
            var bar = Hub.EnergyText!;
            bar.Localize("battle.rate", 10);
            _host.RunFrames(1);
            bar.Localize("battle.energy", 999, 999);
            _host.RunFrames(1);
        }

        private void Press(Button button)
        {
            button.Click();
            Settle();
        }

        /// <summary>
        /// Thirty frames give a change time to reach the labels and the watch before the next step
        /// covers it. Texts written straight into a visible label often get a single frame instead.
        /// </summary>
        private void Settle() => _host.RunFrames(30);

        public void Dispose()
        {
            // The host goes first, so that files it holds in the folder are closed before the
            // delete. A folder that still cannot be removed is left behind and does not fail the
            // test.
            _host.Dispose();
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
