using MoneyTree.Presentation.Settings;
using MoneyTree.Redeem;

namespace MoneyTree.Frame;

/// <summary>
/// Connects the service layers to the game where they only offer hooks: the advert layer
/// pauses the music while an advert shows, and the settings panel shows the player's id.
/// </summary>
public static class GameHooks
{
    public static void Connect()
    {
        PPSDKHub.backgroundMusic = advertShowing =>
        {
            var audio = GI.AudioMgr;
            if (audio == null) return;
            if (advertShowing) audio.PauseBGM();
            else audio.RestartBGM();
        };
        SetPanelCtrl.UserId = PPUtility.GetUserId;
    }
}
