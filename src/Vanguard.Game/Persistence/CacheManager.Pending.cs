namespace Vanguard.Game;

// Placeholder until the save store lands.
public partial class CacheManager : Singleton<CacheManager>
{
    public void SaveAll() { }
    public string? GetArmyDailyPromotions() => null;
    public string? GetShopDailyPromotions() => null;
}
