using Shopwright.Platform;

namespace Shopwright.Shell;

/// <summary>
/// The loading screen ("LoadingSceen"): shows its picture for 6.06 s, then removes the native ad, asks for an
/// interstitial and loads level 1.
/// </summary>
public sealed class LoadingScript : Component
{
    /// <summary>The object through which the ad service shows its native ad here; this script only removes it.</summary>
    public SceneObject? NativeAd;

    protected override void Start()
    {
        Find<Camera>("Main Camera").Aspect = 1.5f;
        Invoke(nameof(LoadSceen), 5.5f);
    }

    protected override void Update() => Engine.Screen.RequestLandscapeLeft();

    public void LoadSceen() => Invoke(nameof(NextLevel), 0.56f);

    public void NextLevel()
    {
        Engine.Ads.HideNative(4);
        NativeAd!.Destroy();
        showad();
        Engine.LoadScene("Sceen1");
    }

    public void showad() => Engine.Ads.ShowInterstitial(1);
}
