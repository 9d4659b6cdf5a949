using ZelmoBront.Game.Scenes;

namespace ZelmoBront.Game.Round;

/// <summary>The interstitial ad shown between games at a table; implemented by the ads component.</summary>
public interface IInterstitialAd
{
    void ShowAd(SceneType sceneType);
}
