/*
 * Checks the army screen on a headless game: how units are grouped and coloured by rank, what a
 * card shows when locked or opened, the unit information panel and the unlock dialog. Each fact
 * builds its own UiGame, fills the army through ArmyFixture.Roster from (rank, unlocked) pairs,
 * and then drives the hub. LoadArmyPanel has to run before the groups and cards are read, because
 * ArmyUnitsGroups is filled from the roster. Where a rebuild replaces objects, a frame is run
 * before the interface tree is counted. The theories call the static colour and name lookups
 * directly and need no game.
 */
using Vanguard.Engine.Rendering;
using Vanguard.Game.Combat;
using Vanguard.Game.Core;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Ui;

public class ArmyScreenTests
{
    [Fact]
    public void One_group_per_rank_in_rank_order_with_coloured_titles_and_cards_in_roster_order()
    {
        using var game = new UiGame();
        // The ranks are given out of order on purpose, so the expected order can only come from
        // the panel's own sorting.
        ArmyFixture.Roster(game, (RankTypes.Legendary, false), (RankTypes.Common, true), (RankTypes.Epic, false),
            (RankTypes.Rare, false), (RankTypes.Common, true));
        game.Hub.LoadArmyPanel();

        // Children without a UIUnitsGroup are filtered out, so other objects may sit in the
        // scrolled panel without upsetting the count.
        var groups = game.Hub.ArmyScrolledPanel!.Children.Select(c => c.GetComponent<UIUnitsGroup>()).Where(g => g is not null).ToList();
        Assert.Equal(new[] { "Common", "Rare", "Epic", "Legendary" }, groups.Select(g => g!.Title!.Content));
        Assert.Equal(new[] { "#FFFFFF", "#0083FF", "#B562FE", "#FC6F21" }, groups.Select(g => g!.Title!.Color.ToHtml()));
        // Order() sorts the keys by enum value, so this checks which ranks have a group and that
        // their values rise from Common to Legendary, not the order in which the groups were
        // added.
        Assert.Equal(new[] { RankTypes.Common, RankTypes.Rare, RankTypes.Epic, RankTypes.Legendary }, game.Hub.ArmyUnitsGroups.Keys.Order());
        // Names count from zero in roster order: the two Common entries are the second and fifth,
        // hence Unit 1 and Unit 4.
        Assert.Equal(new[] { "Unit 1", "Unit 4" }, groups[0]!.Cards.Select(c => c.NameText!.Content));
        Assert.Equal("Lvl.5", groups[2]!.Cards[0].Level!.Content);

        // A second build replaces the groups instead of adding to them.
        game.Hub.LoadArmyPanel();
        // The frame lets the replaced groups leave the tree; leftovers would make the count 8
        // instead of 4.
        game.RunFrames(1);
        Assert.Equal(4, game.Hub.ArmyScrolledPanel.Children.Count(c => c.GetComponent<UIUnitsGroup>() is not null));
    }

    [Fact]
    public void A_locked_card_is_dark_with_a_grey_icon_and_never_offers_use()
    {
        using var game = new UiGame();
        ArmyFixture.Roster(game, (RankTypes.Epic, false), (RankTypes.Common, true));
        game.Hub.LoadArmyPanel();
        var locked = game.Hub.ArmyUnitsGroups[RankTypes.Epic].Cards[0];
        var open = game.Hub.ArmyUnitsGroups[RankTypes.Common].Cards[0];
        // A locked card takes its background from the disabled rank colours and an open one from
        // the normal rank colours. The colour mark checked last keeps the unit's own colour even
        // on a locked card.
        Assert.Equal("#32005E", locked.Background!.Color.ToHtml());
        Assert.Equal("#808080", locked.Icon!.Color.ToHtml());
        Assert.Equal("#C99169", open.Background!.Color.ToHtml());
        Assert.Equal("#FFFFFF", open.Icon!.Color.ToHtml());
        Assert.Equal("#AF0F0C", locked.IconColor!.Color.ToHtml());

        locked.OpenCloseButtons();
        Assert.False(locked.UseButton!.SceneObject.ActiveSelf);
        // Which of the two buttons shows is left open; the rule is only that a locked card still
        // offers one of them.
        Assert.True(locked.InfoButton!.SceneObject.ActiveSelf || locked.LevelUpButton!.SceneObject.ActiveSelf);

        // Opening another card collapses the first; tapping an open card collapses it.
        open.OpenCloseButtons();
        Assert.False(locked.ButtonsOpen);
        Assert.True(open.UseButton!.SceneObject.ActiveSelf);
        open.OpenCloseButtons();
        Assert.False(open.ButtonsOpen);
    }

    [Theory]
    [InlineData(ColorTypes.Red, "#AF0F0C")]
    [InlineData(ColorTypes.Green, "#158E68")]
    [InlineData(ColorTypes.Yellow, "#FFC517")]
    [InlineData(ColorTypes.Blue, "#43AEF2")]
    [InlineData(ColorTypes.Violet, "#B562FE")]
    [InlineData((ColorTypes)0, "#808080")]
    public void Unit_colours(ColorTypes colour, string html) => Assert.Equal(html, UICardUnitInfo.GetUniteColor(colour).ToHtml());

    /// <summary>
    /// The value 2 is none of the four ranks above it and stands for an unknown rank, which must
    /// fall back to grey in all three lookups. Common is the one rank here whose title colour
    /// differs from its card colour.
    /// </summary>
    [Theory]
    [InlineData(RankTypes.Common, "#C99169", "#FFFFFF", "#2E230E")]
    [InlineData(RankTypes.Rare, "#0083FF", "#0083FF", "#001F3D")]
    [InlineData(RankTypes.Epic, "#B562FE", "#B562FE", "#32005E")]
    [InlineData(RankTypes.Legendary, "#FC6F21", "#FC6F21", "#4D0600")]
    [InlineData((RankTypes)2, "#808080", "#808080", "#808080")]
    public void Rank_colours(RankTypes rank, string card, string title, string locked)
    {
        Assert.Equal(card, UICardUnitInfo.GetColorByRankType(rank).ToHtml());
        Assert.Equal(title, UICardUnitInfo.GetColorByRankTypeForText(rank).ToHtml());
        Assert.Equal(locked, UICardUnitInfo.GetColorByRankTypeForDisabled(rank).ToHtml());
        // ToHtml is compared as six digits, so opacity needs a check of its own.
        Assert.Equal(255, UICardUnitInfo.GetColorByRankTypeForDisabled(rank).A);
    }

    [Theory]
    [InlineData(UnitInfo.AttackDistanceTypes.ShortRange, "Short Range")]
    [InlineData(UnitInfo.AttackDistanceTypes.MiddleRange, "Middle Range")]
    [InlineData(UnitInfo.AttackDistanceTypes.LongRange, "Long Range")]
    [InlineData((UnitInfo.AttackDistanceTypes)7, "Unknown")]
    public void Range_names(UnitInfo.AttackDistanceTypes type, string name) => Assert.Equal(name, UIUnitInformation.GetRangeString(type));

    [Fact]
    public void Information_panel_lists_the_rows_in_order_and_a_range_it_does_not_know_as_unknown()
    {
        using var game = new UiGame();
        var army = ArmyFixture.Roster(game, (RankTypes.Common, true));
        var unit = army.AllUnits[0].UnitInfoPrefab!;
        // Set before the panel opens, since the rows are filled from the unit at that moment. The
        // cast makes a range outside the named ones, to reach the fallback text.
        unit.AttackDistanceType = (UnitInfo.AttackDistanceTypes)7;
        unit.AttackSpeedType = UnitInfo.AttackSpeedTypes.Fast;
        game.Hub.LoadArmyPanel();
        game.Hub.OpenUIUnitInformation(army.AllUnits[0]);
        var info = game.Hub._uiUnitInformation!;
        Assert.True(info.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "HP", "Range", "Attack Damage", "Attack Speed", "Attack Targets" }, info.Rows.Select(r => r.Title!.Content));
        Assert.Equal("Unknown", info.Rows[1].Description!.Content);
        Assert.Equal("Fast: 2s", info.Rows[3].Description!.Content);
        Assert.All(info.Rows, r => Assert.False(r.DescriptionPlus!.SceneObject.ActiveSelf));
        Assert.Equal("Common / Human", info.RankTypeAndRace!.Content);
        Assert.Equal("#C99169", info.RankTypeAndRace.Color.ToHtml());

        // The panel is already open, so the change appears only once ActivateLevelInfo builds the
        // rows again: five basic rows plus two for healing make 7.
        unit.HealDamage = 12;
        info.ActivateLevelInfo(3);
        Assert.Equal(7, info.Rows.Count);
        Assert.Equal(new[] { "Healing Points", "Healing Targets" }, info.Rows.Skip(5).Select(r => r.Title!.Content));
        game.RunFrames(1);
        // Counts the row objects under the panel rather than the Rows list. Old rows left behind
        // would give 5 + 7 = 12.
        Assert.Equal(7, game.All<UIStatsItem>().Count(r => r.SceneObject.Parent == info.StatsPanel));
    }

    [Fact]
    public void Statistics_row_shows_its_addition_only_when_given_and_red_by_default()
    {
        using var game = new UiGame();
        // The row is made straight from the panel's prefab, so Load can be tested without a unit.
        var row = game.World.Instantiate(game.Hub._uiUnitInformation!._statsItemPrefab!, game.Root);
        row.Load(null, "HP", "100", "+200", null);
        Assert.True(row.DescriptionPlus!.SceneObject.ActiveSelf);
        Assert.Equal("+200", row.DescriptionPlus.Content);
        Assert.Equal(UIStatsItem.DefaultPlusColor, row.DescriptionPlus.Color);
        // The same row is loaded again and again: a given colour must replace the default, and a
        // null addition must hide the label the earlier loads had shown.
        row.Load(null, "HP", "100", "+5", Color.Green);
        Assert.Equal(Color.Green, row.DescriptionPlus.Color);
        row.Load(null, "Range", "Short Range", null, null);
        Assert.False(row.DescriptionPlus.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Unlocked_units_are_presented_one_after_another()
    {
        using var game = new UiGame();
        var army = ArmyFixture.Roster(game, (RankTypes.Rare, true), (RankTypes.Rare, true));
        game.Hub.LoadArmyPanel();
        var dialog = game.Hub._uiConfirmInfo!;
        // Of the two units one is presented at once and the other waits, so QueuedUnits is 1 and
        // not 2.
        game.Hub.OpenUIConfirmInformation(army.AllUnits.ToList());

        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Equal("UNLOCK", dialog.CostText);
        Assert.True(dialog.GlowShown);
        Assert.Same(army.AllUnits[0], dialog._uiCardUnitInfo!.UnitInArmyInfo);
        Assert.Equal(1, dialog.QueuedUnits);

        dialog.Confirm();
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Same(army.AllUnits[1], dialog._uiCardUnitInfo.UnitInArmyInfo);
        Assert.Equal(0, dialog.QueuedUnits);

        // With the queue empty, confirming takes the confirm button away, and Close is then what
        // hides the dialog.
        dialog.Confirm();
        Assert.False(dialog.ConfirmShown);
        dialog.Close();
        Assert.False(dialog.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Closing_the_dialog_presents_the_next_queued_unit()
    {
        using var game = new UiGame();
        var army = ArmyFixture.Roster(game, (RankTypes.Rare, true), (RankTypes.Epic, true));
        var dialog = game.Hub._uiConfirmInfo!;
        game.Hub.OpenUIConfirmInformation(army.AllUnits.ToList());
        // Closing does not hide the dialog while a unit still waits; it moves on just as
        // confirming does.
        dialog.Close();
        Assert.True(dialog.SceneObject.ActiveSelf);
        Assert.Same(army.AllUnits[1], dialog._uiCardUnitInfo!.UnitInArmyInfo);
    }
}
