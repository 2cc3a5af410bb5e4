/*
 * Checks that granted gold is saved at once and does not wait for the coin animation. Each case
 * starts a game on a temporary folder, takes a gift from the shop or the map, and closes the game
 * while coins are still in the air. A second game on the same folder must then show the full sum.
 */
using Vanguard.Game.Army;
using Vanguard.Game.Ui;

namespace Vanguard.Game.Tests.Campaign;

/// Gold is the player's from the moment it is granted; the flying coins are only its picture.
public class GoldInFlightTests
{
    [Theory]
    [InlineData("shop gift")]
    [InlineData("map gift")]
    public void Granted_gold_survives_a_close_before_its_coins_land(string what)
    {
        var folder = Path.Combine(Path.GetTempPath(), "cv-gold-" + Guid.NewGuid().ToString("N"));
        try
        {
            int expected;
            using (var game = new CampaignGame(folder))
            {
                game.StartToMap();
                int before = ArmyManager.Instance!.Gold;
                if (what == "shop gift")
                {
                    // Single also demands that the daily panel holds exactly one promotion.
                    var card = CanvasManager.Instance!.ShopDailyPromotionPanel!.Promotions.Single();
                    expected = before + card.GoldGift;
                    card.OnCardClick();
                }
                else
                {
                    // A level without enemy spawns is a gift; the first such level is opened in
                    // the store, and the map points are refreshed before its button is clicked.
                    int gift = Array.FindIndex(game.Map.Levels, l => l.EnemiesSpawns.Count == 0);
                    game.Store.SetAvailableLevelIndex(gift);
                    game.Map.RefreshMapPoints();
                    expected = before + game.Map.Levels[gift].LootInfo.Gold;
                    game.Labels[gift]._panelButton!.Click();
                }
                game.Host.RunFrames(2);
                // Proves that coins are still flying when the game closes; without this the test
                // could pass after they had landed.
                Assert.Contains(game.World.FindObjectsOfType<GoldPopup>(), p => p.CoinsInFlight > 0);
                Assert.Equal(expected, ArmyManager.Instance.Gold);
            }
            // The first game is disposed by now, so this one reads what was left in the folder.
            using var again = new CampaignGame(folder);
            again.StartToMap();
            Assert.Equal(expected, ArmyManager.Instance!.Gold);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
