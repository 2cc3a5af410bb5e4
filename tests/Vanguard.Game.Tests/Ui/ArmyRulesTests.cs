/*
 * Checks the rules of the army screens: experience and gold for levels, squad places, unlocks,
 * previews and the gold counter. ArmyGame sets up a UiGame with a small roster, a squad and plenty
 * of gold, and finds records and cards by unit name. The tests change records directly, act
 * through a card, the information panel or a dialog, then compare the army's state with what is
 * shown. A direct change to a record does not pass through the screens, so tests reload or open
 * the view before reading it.
 */
using Vanguard.Engine.Core;
using Vanguard.Game.Army;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;
using Vanguard.Game.Services;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

/// The army screens over the real army: a small roster of one race, levels bought with experience and gold.
internal sealed class ArmyGame : IDisposable
{
    /// <summary>
    /// Indexed by level minus one: level 1 needs 40 to reach level 2, and level 2 needs 60 to reach
    /// level 3.
    /// </summary>
    public static readonly int[] ExperienceTable = [40, 60, 100, 150, 200, 250];
    /// <summary>
    /// Read the same way as the experience: the step from level 1 to 2 costs 10.
    /// </summary>
    public static readonly int[] GoldTable = [10, 20, 30, 40, 50, 60, 70, 80];

    /// <summary>
    /// Tables, templates, records and squad are all in place before Load runs, and the gold is
    /// added after it. The 10,000 far exceeds the dearest step of 80, so a test about lacking gold
    /// has to spend it first.
    /// </summary>
    public ArmyGame(params (string Name, ColorTypes Color, RankTypes Rank, bool Available)[] roster)
    {
        Game = new UiGame();
        var army = Game.World.CreateObject("Army").AddComponent<ArmyManager>();
        army.NextLevelNeedExperienceList = ExperienceTable;
        army.NextLevelNeedMoneyList = GoldTable;
        foreach (var (name, color, rank, available) in roster)
        {
            var template = new SceneObject(name);
            var unit = template.AddComponent<UnitInfo>();
            unit.UnitName = name;
            unit.ColorType = color;
            unit.Race = Races.Human;
            // Each template is also registered under the path made from its name, so looking that
            // path up in the world's resources finds the same template the record holds.
            Game.World.Resources.Add(string.Format(UnitTemplates.PATH_FORMAT, name), template);
            army.AllUnits.Add(new UnitInArmyInfo { UnitInfoPrefab = unit, RankType = rank, LevelInArmy = (int)rank, IsAvailable = available });
        }
        // One place per colour in enum order, taken by the first available unit of that colour, or
        // null if there is none. With the roster below, Violet gets position 4 ahead of Violet2,
        // and the locked rare reds are passed over.
        army.Squad1 = Enum.GetValues<ColorTypes>()
            .Select(c => army.AllUnits.FirstOrDefault(r => r.UnitInfoPrefab!.ColorType == c && r.IsAvailable)?.UnitInfoPrefab)
            .ToList();
        Army = army;
        army.Load();
        army.GetNewGold(10_000);
    }

    public UiGame Game { get; }
    public ArmyManager Army { get; }
    public CanvasManager Hub => Game.Hub;

    /// <summary>
    /// Throws unless exactly one unit has the name, so names in a roster must be unique.
    /// </summary>
    public UnitInArmyInfo Record(string name) => Army.AllUnits.Single(r => r.UnitInfoPrefab!.UnitName == name);

    /// <summary>
    /// Searches the group of the record's current rank, so a test that alters a rank must fetch the
    /// card beforehand. A card that is not found comes back as null despite the return type.
    /// </summary>
    public UICardUnitInfo Card(string name)
    {
        var r = Record(name);
        Hub.ArmyUnitsGroups[r.RankType].TryGetCard(r.UnitInfoPrefab, out var card);
        return card!;
    }

    public void Dispose() => Game.Dispose();
}

public class ArmyRulesTests
{
    /// <summary>
    /// Two available violets compete for one squad place, two locked rare reds share one unlock,
    /// and the epic red shows that the unlock goes no further than the next rank.
    /// </summary>
    private static readonly (string, ColorTypes, RankTypes, bool)[] Roster =
    [
        ("Red", ColorTypes.Red, RankTypes.Common, true),
        ("Green", ColorTypes.Green, RankTypes.Common, true),
        ("Yellow", ColorTypes.Yellow, RankTypes.Common, true),
        ("Blue", ColorTypes.Blue, RankTypes.Common, true),
        ("Violet", ColorTypes.Violet, RankTypes.Common, true),
        ("Violet2", ColorTypes.Violet, RankTypes.Common, true),
        ("RareRed", ColorTypes.Red, RankTypes.Rare, false),
        ("RareRed2", ColorTypes.Red, RankTypes.Rare, false),
        ("EpicRed", ColorTypes.Red, RankTypes.Epic, false),
    ];

    [Theory]
    [InlineData(0, "0 / 40", "#0064FF", 0f, false)]
    [InlineData(20, "20 / 40", "#0064FF", 0.5f, false)]
    [InlineData(40, "40 / 40", "#00FF12", 1f, true)]
    // The figure stops with the bar: the surplus waits for the next level.
    [InlineData(90, "40 / 40", "#00FF12", 1f, true)]
    public void Experience_bar_and_the_button_a_tap_opens(int experience, string text, string colour, float fill, bool levelUp)
    {
        using var a = new ArmyGame(Roster);
        a.Record("Green").Experience = experience;
        var card = a.Card("Green");
        // The experience was written straight to the record, so the card shows it only after a
        // reload.
        card.Reload();
        Assert.Equal(text, card.Experience!.Content);
        Assert.Equal(colour, card.ExperienceBar!.Color.ToHtml());
        Assert.Equal(fill, card.ExperienceBar.FillAmount, 3);
        Assert.Equal("10", card.LevelUpCostText!.Content);
        card.OpenCloseButtons();
        Assert.True(card.UseButton!.SceneObject.ActiveSelf);
        // Exactly one of the two buttons shows: level up once the bar is full, information until
        // then.
        Assert.Equal(levelUp, card.LevelUpButton!.SceneObject.ActiveSelf);
        Assert.Equal(!levelUp, card.InfoButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Using_a_violet_unit_replaces_squad_position_four_only()
    {
        using var a = new ArmyGame(Roster);
        // A copy, so that replacing an entry in the squad's own list cannot alter what it is
        // compared with.
        var before = a.Army.Squad1.ToList();
        Assert.True(a.Card("Violet")._inUseIcon!.ActiveSelf);
        Assert.False(a.Card("Violet2")._inUseIcon!.ActiveSelf);

        a.Card("Violet2").UseUnit();
        Assert.Same(a.Record("Violet2").UnitInfoPrefab, a.Army.Squad1[4]);
        Assert.Equal(before.Take(4), a.Army.Squad1.Take(4));
        Assert.True(a.Card("Violet2")._inUseIcon!.ActiveSelf);
        Assert.False(a.Card("Violet")._inUseIcon!.ActiveSelf);
        // The strip's cards follow the squad's order, so position 4 is the violet place in both.
        Assert.Same(a.Record("Violet2"), a.Hub.SquadStrip!._miniCards[4].UnitInArmyInfo);
        Assert.Equal("Lvl.1", a.Hub.SquadStrip._miniCards[4].LevelText!.Content);

        // Through the information panel, the army screen's card follows too.
        a.Hub.OpenUIUnitInformation(a.Record("Violet"));
        a.Hub._uiUnitInformation!.UseUnit();
        Assert.True(a.Card("Violet")._inUseIcon!.ActiveSelf);
        Assert.False(a.Card("Violet2")._inUseIcon!.ActiveSelf);
        Assert.Equal("In use", a.Hub._uiUnitInformation._useButtonText!.Content);
        Assert.False(a.Hub._uiUnitInformation._useButton!.Interactable);
    }

    /// The use button names the unit it would replace; a weaker one (lower level, or the same level at
    /// a lower rank) asks first, and "Keep" leaves the squad as it was.
    [Theory]
    [InlineData(1, RankTypes.Common, 2, RankTypes.Common, true)]
    [InlineData(3, RankTypes.Common, 3, RankTypes.Rare, true)]
    [InlineData(3, RankTypes.Rare, 3, RankTypes.Common, false)]
    [InlineData(2, RankTypes.Common, 1, RankTypes.Common, false)]
    public void Using_a_unit_weaker_than_the_one_in_its_place_asks_first(int level, RankTypes rank, int fieldedLevel, RankTypes fieldedRank, bool asks)
    {
        using var a = new ArmyGame(Roster);
        var (incoming, fielded) = (a.Record("Violet2"), a.Record("Violet"));
        // Fetched before the ranks change, because Card looks in the group of the current rank and
        // the cards are not regrouped here.
        var card = a.Card("Violet2");
        (incoming.LevelInArmy, incoming.RankType, fielded.LevelInArmy, fielded.RankType) = (level, rank, fieldedLevel, fieldedRank);
        card.OpenCloseButtons();
        Assert.True(card._replacesText!.SceneObject.ActiveSelf, "the use button names the unit it replaces");
        Assert.EndsWith($"Lvl.{fieldedLevel}", card._replacesText.Content);

        var question = a.Hub._uiReplaceQuestion!;
        card.UseUnit();
        // Level decides first: 1 against 2 asks, and 2 against 1 does not. At level 3 on both
        // sides rank decides, so a common unit replacing a rare one asks and the reverse goes
        // straight in.
        Assert.Equal(asks, question.IsAsking);
        if (asks)
        {
            // The squad stays untouched while the question is open and after it is closed; using
            // the unit again and confirming is what makes the swap.
            Assert.Same(fielded.UnitInfoPrefab, a.Army.Squad1[4]);
            Assert.Contains($"Lvl.{level} ", question._message!.Content);
            question.Close();
            Assert.Same(fielded.UnitInfoPrefab, a.Army.Squad1[4]);
            card.UseUnit();
            question.Replace();
            Assert.False(question.IsAsking);
        }
        // Both routes end here: the direct swap and the confirmed one.
        Assert.Same(incoming.UnitInfoPrefab, a.Army.Squad1[4]);
        Assert.True(card._inUseIcon!.ActiveSelf);
    }

    [Fact]
    public void A_summoner_shows_what_it_summons_instead_of_its_damage()
    {
        using var a = new ArmyGame(Roster);
        var summoner = a.Record("Blue").UnitInfoPrefab!;
        var attack = new SceneObject("Summon");
        attack.AddComponent<SummonShell>()._unitPrefab = a.Record("Red").UnitInfoPrefab;
        summoner.AttackPrefab = attack;
        // A damage of zero makes the check below meaningful: if the row still showed damage, it
        // would read 0.
        summoner.Damage = 0;
        var info = a.Hub._uiUnitInformation!;
        a.Hub.OpenUIUnitInformation(a.Record("Blue"));
        info.ActivateLevelInfo(3);
        var row = info.Rows[2];
        Assert.Equal("Summons", row.Title!.Content);
        Assert.NotEqual("0", row.Description!.Content);
        Assert.False(row.DescriptionPlus!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Levelling_the_common_unit_to_three_presents_both_rare_units_one_after_another()
    {
        using var a = new ArmyGame(Roster);
        var red = a.Record("Red");
        var info = a.Hub._uiUnitInformation!;
        var dialog = a.Hub._uiConfirmInfo!;
        red.Experience = 40;
        a.Hub.OpenUIUnitInformation(red);
        Assert.True(info.LevelUpButton!.SceneObject.ActiveSelf);
        // Read just before the purchase, so the difference is the price of this one level, 10 from
        // the first entry of the gold table.
        int gold = a.Army.Gold;
        info.UnitLevelUp();
        Assert.Equal(2, red.LevelInArmy);
        Assert.Equal(gold - 10, a.Army.Gold);
        Assert.True(info.GetComponent<UiSounds>()!.IsPlaying, "the level-up sound plays");
        // Level 2 unlocks nothing, so no dialog may open yet.
        Assert.False(dialog.SceneObject.ActiveSelf);

        // Sets exactly what level 2 requires, and the reload lets the panel see it before the next
        // purchase.
        red.Experience = 60;
        info.Reload();
        info.UnitLevelUp();
        Assert.Equal(3, red.LevelInArmy);
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal("UNLOCK", dialog.CostText);
        Assert.Same(a.Record("RareRed"), dialog._uiCardUnitInfo!.UnitInArmyInfo);
        Assert.Equal("#0083FF", a.Card("RareRed").Background!.Color.ToHtml());
        // Confirming the first unlocked unit moves the same dialog on to the second instead of
        // ending the presentation.
        dialog.Confirm();
        Assert.Same(a.Record("RareRed2"), dialog._uiCardUnitInfo.UnitInArmyInfo);
        Assert.False(a.Record("EpicRed").IsAvailable);
        Assert.Equal("Lvl.3", a.Card("Red").Level!.Content);
    }

    [Fact]
    public void A_level_up_without_the_gold_changes_nothing()
    {
        using var a = new ArmyGame(Roster);
        // Spends the whole balance, so even the cheapest level, at 10, cannot be paid for.
        a.Army.TryGoldPay(a.Army.Gold);
        var red = a.Record("Red");
        red.Experience = 40;
        a.Hub.OpenUIUnitInformation(red);
        a.Hub._uiUnitInformation!.UnitLevelUp();
        Assert.Equal(1, red.LevelInArmy);
        Assert.Equal(40, red.Experience);
        // The experience is still enough, so the button stays for another try once there is gold.
        Assert.True(a.Hub._uiUnitInformation.LevelUpButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Battle_level_three_of_a_unit_with_a_hundred_hit_points_adds_two_hundred_shown_as_a_gain()
    {
        using var a = new ArmyGame(Roster);
        var red = a.Record("Red");
        red.UnitInfoPrefab!.MaxHP = 100;
        var info = a.Hub._uiUnitInformation!;
        a.Hub.OpenUIUnitInformation(red);
        info.ActivateLevelInfo(3);
        var hp = info.Rows[0];
        Assert.Equal("HP", hp.Title!.Content);
        // The base figure stays at 100 and the gain stands beside it, so battle level 3 means 300
        // in all.
        Assert.Equal("100", hp.Description!.Content);
        Assert.Equal("+200", hp.DescriptionPlus!.Content);
        Assert.True(hp.DescriptionPlus.SceneObject.ActiveSelf);
        Assert.Equal(UIUnitInformation.GainColor, hp.DescriptionPlus.Color);
        // This test does not set the damage, so the figure rests on the default a new UnitInfo
        // carries.
        Assert.Equal("+60", info.Rows[2].DescriptionPlus!.Content);
        // A row that gains nothing hides its second figure rather than showing +0.
        Assert.False(info.Rows[4].DescriptionPlus!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_the_experience_for_the_next_level_the_panel_previews_it_in_green()
    {
        using var a = new ArmyGame(Roster);
        var red = a.Record("Red");
        red.UnitInfoPrefab!.MaxHP = 100;
        red.Experience = 40;
        a.Hub.OpenUIUnitInformation(red);
        var hp = a.Hub._uiUnitInformation!.Rows[0];
        // The next army level adds a tenth of the base here, 10 on 100, unlike the battle levels,
        // which add 200 by level 3.
        Assert.Equal("+10", hp.DescriptionPlus!.Content);
        Assert.Equal("#00FF12", hp.DescriptionPlus.Color.ToHtml());
        // Without enough experience there is nothing to preview, so after the reload the gain is
        // hidden in each row.
        red.Experience = 0;
        a.Hub._uiUnitInformation.Reload();
        Assert.All(a.Hub._uiUnitInformation.Rows, r => Assert.False(r.DescriptionPlus!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Granted_gold_is_credited_at_once_and_the_counter_catches_up_as_the_last_coin_lands()
    {
        using var a = new ArmyGame(Roster);
        a.Hub.ShowArmyPanel();
        a.Game.RunFrames(1);
        int gold = a.Army.Gold;
        a.Hub.GrantGold(50, "a test", a.Hub._armyBtn!.SceneObject, a.Hub.GoldText!.SceneObject);
        Assert.Equal(gold + 50, a.Army.Gold);
        // The cached figure moves together with the army's, without waiting for the animation.
        Assert.Equal(gold + 50, CacheManager.Instance!.Gold);
        // The counter keeps the old amount while the coins are in flight, though the gold is
        // already owned.
        Assert.Equal(gold.ToString(), a.Hub.GoldText.Content);
        var popup = a.Game.All<GoldPopup>().Single();
        a.Game.Host.RunUntil(() => !popup.Exists(), 600, "all coins arrive");
        Assert.Equal((gold + 50).ToString(), a.Hub.GoldText.Content);
        // A few more frames show that the landing coins do not credit the 50 a second time.
        a.Game.RunFrames(5);
        Assert.Equal(gold + 50, a.Army.Gold);
    }

    [Fact]
    public void A_coin_burst_is_only_a_picture_and_one_of_no_coins_releases_the_counter_in_its_first_frame()
    {
        using var a = new ArmyGame(Roster);
        int gold = a.Army.Gold;
        a.Hub.CreateGoldPopup(a.Hub.GoldRevard!.SceneObject, 30, a.Hub.BattleGoldText!.SceneObject);
        // Long enough for coins to land; the balance must hold, since the burst was created
        // without a grant.
        a.Game.RunFrames(120);
        Assert.Equal(gold, a.Army.Gold);

        // With no coins there is no last landing to release the counter, so the popup has to do it
        // by itself, or the counter would stay at the old amount.
        a.Hub._goldPopup!._itemsCount = 0;
        a.Hub.GrantGold(30, "a test", a.Hub.GoldRevard.SceneObject, a.Hub.GoldText!.SceneObject);
        a.Game.RunFrames(1);
        Assert.Equal((gold + 30).ToString(), a.Hub.GoldText.Content);
    }
}
