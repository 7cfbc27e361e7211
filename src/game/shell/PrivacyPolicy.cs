using Shopwright.Platform;
using Shopwright.Platform.Services;

namespace Shopwright.Shell;

/// <summary>
/// The first-run consent panel of the menu: stores the grown-up's choice, starts the ad service with or
/// without consent, and on acceptance has the menu show the first banner. It can call the panel up again.
/// </summary>
public sealed class PrivacyPolicy : Component
{
    /// <summary>The consent panel's picture with the explanation and the accept button.</summary>
    public SceneObject? PrivacyImage;
    /// <summary>Objects hidden while the panel is called up and shown again after a choice.</summary>
    public List<SceneObject> arrayOfButtonsToHide = new();
    /// <summary>The panel's decline button.</summary>
    public SceneObject? CloseBtns;

    public void YesPolicyebtnBtn()
    {
        PrivacyImage!.SetActive(false);
        CloseBtns!.SetActive(false);
        Engine.Settings.SetInt(S0_MainScript.ConsentKey, 1);
        Engine.Ads.Start(true);
        Log("InitializingAds");
        S0_MainScript.cab = new BannerView();
        Find<S0_MainScript>("Main Menu").showBanners();
        foreach (var o in arrayOfButtonsToHide) o.SetActive(true);
    }

    public void CloseBtn()
    {
        PrivacyImage!.SetActive(false);
        CloseBtns!.SetActive(false);
        Engine.Settings.SetInt(S0_MainScript.ConsentKey, 2);
        Engine.Ads.Start(false);
        Log("Not InitializingAds");
        foreach (var o in arrayOfButtonsToHide) o.SetActive(true);
    }

    public void PrivacyPolicyCalling()
    {
        PrivacyImage!.SetActive(true);
        CloseBtns!.SetActive(true);
        foreach (var o in arrayOfButtonsToHide) o.SetActive(false);
    }
}
