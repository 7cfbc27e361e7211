using System.Collections;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;

namespace Shopwright.Shell;

/// <summary>
/// The celebration scene ("LastSceen"): a banner, three characters coming in one after another while the
/// door opens and the puppy jumps, then the end buttons with a fanfare, confetti and an interstitial.
/// </summary>
public sealed class S7_FinalSceen : Component
{
    /// <summary>Interstitial requests this scene has made since the game started; never reset.</summary>
    public static int AdsCount;

    /// <summary>How long the end buttons take to come in (their "Enter" clip).</summary>
    public const float EndButtonsEnterSeconds = 0.65f;
    /// <summary>How long the end buttons and confetti are seen before the final card shows.</summary>
    public const float CelebrationSeenSeconds = 2f;

    public SceneObject? Character1;
    public SceneObject? Character2;
    public SceneObject? Character3;
    /// <summary>The store page the rate button opens.</summary>
    public string StoreLink = StorePage.DefaultLink;

    protected override void Start()
    {
        Find<Camera>("Main Camera").Aspect = 1.5f;
        Engine.Ads.ShowBanner(0, S0_MainScript.cab);
        StartRoutine(nameof(CharacterMove));
    }

    protected override void Update() => Engine.Screen.RequestLandscapeLeft();

    public IEnumerator CharacterMove()
    {
        yield return Wait.Seconds(1f);
        Character1!.SetActive(true);
        yield return Wait.Seconds(7f);
        Character1.SetActive(false);
        Character2!.SetActive(true);
        yield return Wait.Seconds(6.7f);
        Find<Animator>("Door").Enabled = true;
        yield return Wait.Seconds(6.1f);
        Character2.SetActive(false);
        Character3!.SetActive(true);
        yield return Wait.Seconds(6f);
        Find<Animator>("Bones").Play("BonesAnim4");
        yield return Wait.Seconds(1f);
        Log("End");
        ShowAds();
        // The request stands now; the card waits until the end buttons are in and they and the confetti have
        // been seen for a while.
        Engine.GetService<HouseAds>()?.DelayCard(EndButtonsEnterSeconds + CelebrationSeenSeconds);
        Find<Animator>("EndBtns").Enabled = true;
        Find<AudioSource>("EndBtns").Play();
        Find<AudioSource>("task").Play();
        Find<ParticleSystem>("task").Play();
    }

    public void ShowAds()
    {
        AdsCount++;
        if (AdsCount % 2 == 1)
        {
            Engine.Ads.ShowInterstitial(1);
            Log("Interstitial 1: house ads");
        }
        else
        {
            Engine.Ads.ShowInterstitial(2);
            Log("Interstitial 2: house ads");
        }
    }

    public void HomeBtn() => Engine.LoadScene("0-MainMenu");

    public void ReplayBtn() => Engine.LoadScene("LoadingSceen");

    public void RatUsBtn() => Engine.Links.Open(StoreLink);
}
