namespace Vanguard.Game;

// Stand-ins until the hub's start-up, analytics and ads members land.
public partial class CanvasManager
{
    public static void FireBaseLog(string eventName) { }
    public static void FireBaseLogTutorialComplete() { }
    public static bool TryStartInterstitialAds() => false;
    public static void SetLog(string text) { }
}
