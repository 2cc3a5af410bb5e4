/*
 * Prints two Markdown tables: the gold earned on reaching each campaign level, and the level at
 * which those earnings first cover each price. One pass over the levels keeps a running total and
 * records it per level, and the local Row then searches the recorded totals, so the pass must
 * finish before Row is called. Nothing is spent along the way.
 */
using Vanguard.Game.Army;
using Vanguard.Game.Content;
using Vanguard.Game.Core;
using Vanguard.Game.Persistence;

namespace Vanguard.Balance;

/// The campaign's gold against what the army and the shop sell: what a player has earned on reaching
/// each level, winning every battle with three stars (its gold and the extra reward), taking every gift
/// and the shop's daily gift once a level; and the prices, in levels' worth of that gold.
public static class EconomyTable
{
    public static void Print(ContentFiles files, TextWriter output)
    {
        var army = ArmyContent.Read(files);
        var campaign = CampaignContent.Load(files);
        var levels = campaign.Levels.Levels;
        int exp0 = army.ExperienceTable[0], exp1 = army.ExperienceTable.Length > 1 ? army.ExperienceTable[1] : exp0;
        int common = ArmyManager.CostRatiosByRank[RankTypes.Common], rare = ArmyManager.CostRatiosByRank[RankTypes.Rare];
        int recruit = ShopPrices.Recruit(RankTypes.Rare, army.ExperienceTable, army.GoldTable);

        output.WriteLine("gold earned on reaching each level (every battle won with 3 stars and its reward, every gift, the shop's gift once a level)");
        output.WriteLine();
        output.WriteLine("| level | kind | gold of the level | earned before it |");
        output.WriteLine("|---|---|---|---|");
        long earned = CacheManager.START_GOLD;
        // One slot more than there are levels, for the total after the last one.
        var before = new long[levels.Count + 1];
        for (int i = 0; i < levels.Count; i++)
        {
            before[i] = earned;
            var l = levels[i];
            bool battle = l.EnemiesSpawns.Count > 0 && !string.IsNullOrEmpty(l.SceneName);
            // A battle pays its loot twice, the gold and an equal extra reward; a level without
            // enemies pays it once, and one with enemies but no scene pays nothing. Loot of 100
            // thus gives 200, 100 or 0.
            long gold = battle ? 2L * l.Loot.Gold : l.EnemiesSpawns.Count == 0 ? l.Loot.Gold : 0;
            output.WriteLine($"| {i + 1} | {(battle ? "battle" : l.EnemiesSpawns.Count == 0 ? "gift" : "no battle")} | {gold} | {earned} |");
            earned += gold + UIDailyPromotion.DAY_GOLD_GIFT;
        }
        before[levels.Count] = earned;
        output.WriteLine();
        output.WriteLine("prices, and the first level a player reaches having earned them");
        output.WriteLine();
        output.WriteLine("| offer | gold | earned by level |");
        output.WriteLine("|---|---|---|");
        void Row(string what, long price)
        {
            // The first total that reaches the price wins: index 0 prints as level 1, and -1 means
            // that even the full total falls short.
            int at = Array.FindIndex(before, b => b >= price);
            output.WriteLine($"| {what} | {price} | {(at < 0 ? "after the campaign" : (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))} |");
        }
        Row($"shop training, Common 1 to 2 ({exp0} exp), with its level-up", (long)exp0 * common + army.GoldTable[0]);
        Row($"shop training, Common 2 to 3 ({exp1} exp), with its level-up", (long)exp1 * common + army.GoldTable[1]);
        Row("a whole squad of five Commons to level 2", 5L * (exp0 * common + army.GoldTable[0]));
        Row("shop recruit, a Rare unit", recruit);
        Row($"the same Rare by the ladder (its Common 1 to 3)", (long)(exp0 + exp1) * common + army.GoldTable[0] + army.GoldTable[1]);
        // This step takes the first experience entry at the Rare rate but the third gold entry, so
        // the gold table needs at least three.
        Row($"shop training, Rare 3 to 4 ({exp0} exp), with its level-up", (long)exp0 * rare + army.GoldTable[2]);
    }
}
