namespace Vanguard.Game.Content;

/// Checks that run once every file has been read on its own: the names one file gives another.
public static class ContentLinks
{
    /// Fails with the file and place of the first name that the unit data does not hold.
    public static void Check(CampaignContent? campaign, ArmyFile? army, CombatContent combat)
    {
        campaign?.CheckEnemies(combat);
        if (army is not null) ArmyContent.CheckUnits(army, combat);
    }
}
