using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Services;
using Shopwright.Platform.Tweens;

namespace Shopwright.Shell;

/// <summary>
/// The main menu ("Main Menu" in "0-MainMenu"): applies the stored consent choice, slides the buttons in,
/// leads from the play button through a fade into the loading screen, and opens the policy panel and the
/// exit box that the back key calls up. Owns the banner view every banner request of the game uses.
/// </summary>
public sealed class S0_MainScript : Component
{
    /// <summary>The stored consent choice: 0 none yet, 1 accepted, 2 declined.</summary>
    public const string ConsentKey = "InitailScene";

    /// <summary>The banner view every banner request passes; made anew at every menu start and on consent.</summary>
    public static BannerView cab = new();

    /// <summary>True while the policy panel opened by the privacy button is up; the back key is ignored then.</summary>
    public bool PolicyOn;
    /// <summary>The policy panel (with its OK button).</summary>
    public SceneObject? PolicyImage;
    /// <summary>The first-run consent panel.</summary>
    public SceneObject? StartPrivacy;
    /// <summary>The store page the rate button opens.</summary>
    public string StoreLink = StorePage.DefaultLink;

    protected override void Start()
    {
        Find<Camera>("Main Camera").Aspect = 1.5f;
        PolicyOn = false;
        cab = new BannerView();
        var consent = Engine.Settings.GetInt(ConsentKey);
        if (consent == 1)
        {
            StartPrivacy!.SetActive(false);
            PolicyImage!.SetActive(true);
            Engine.Ads.Start(true);
            Log("InitializingAds");
            Invoke(nameof(showBanner), 2f);
        }
        else if (consent == 2)
        {
            StartPrivacy!.SetActive(false);
            PolicyImage!.SetActive(true);
            Engine.Ads.Start(false);
            Log("Not InitializingAds");
        }

        Find("PlayBtn").LocalMoveTo(new Vector3(-287f, -137f, 0f), 1f).SetEase(Ease.OutBack);
        Find("RateUsBtn").LocalMoveTo(new Vector3(-216.5f, -251f, 0f), 1f).SetEase(Ease.OutBounce)
            .OnComplete(() =>
            {
                // The idle pulse starts only once both buttons are in.
                Find<Animator>("RateUsBtn").Enabled = true;
                Find<Animator>("PlayBtn").Enabled = true;
            });
    }

    protected override void Update()
    {
        Engine.Screen.RequestLandscapeLeft();
        if (!PolicyOn && Engine.Input.BackHeld)
        {
            Find("Exit-Box").LocalMoveTo(Vector3.Zero, 0.75f).SetDelay(0.2f).SetEase(Ease.OutBack);
            SetMenuButtons(false);
            Find<SpriteRenderer>("pop-up-bg").Enabled = true;
        }
    }

    public void NoBtn()
    {
        Find("Exit-Box").LocalMoveTo(new Vector3(-782f, 0f, 0f), 0.5f).SetEase(Ease.InBack);
        SetMenuButtons(true);
        Find<SpriteRenderer>("pop-up-bg").Enabled = false;
    }

    public void yesBtn() => Engine.Quit();

    public void PlayBtn()
    {
        Invoke(nameof(SceenLoad), 0.25f);
        Find<Animator>("PlayBtn").Enabled = false;
        Find("PlayBtn").LocalScale = new Vector3(0.7f, 0.7f, 1f);
        SetMenuButtons(false);
        Find<Animator>("RateUsBtn").Enabled = false;
    }

    public void SceenLoad()
    {
        Invoke(nameof(NextLevel), 1f);
        Find<Animator>("BlackFade").Play("FadeIn");
    }

    public void NextLevel() => Engine.LoadScene("LoadingSceen");

    public void RateUsBtn() => Engine.Links.Open(StoreLink);

    public void PrivacyBtn()
    {
        PolicyOn = true;
        PolicyImage!.SetActive(true);
        SetMenuButtons(false);
    }

    public void PolicyOk()
    {
        PolicyOn = false;
        PolicyImage!.SetActive(false);
        SetMenuButtons(true);
    }

    /// <summary>Called by the consent panel once the player accepts: the banner follows 2 s later.</summary>
    public void showBanners() => Invoke(nameof(showBanner), 2f);

    public void showBanner()
    {
        Engine.Ads.ShowBanner(0, cab);
        Log("ShowBanner");
    }

    /// <summary>The three menu buttons are always locked or unlocked together, in this order.</summary>
    private void SetMenuButtons(bool interactable)
    {
        Find<Button>("PlayBtn").Interactable = interactable;
        Find<Button>("RateUsBtn").Interactable = interactable;
        Find<Button>("PrivacyPolicies").Interactable = interactable;
    }
}
