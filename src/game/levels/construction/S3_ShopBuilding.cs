using System.Collections;
using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;
using Shopwright.Platform.Tweens;
using Shopwright.Shell;

namespace Shopwright.Levels.Construction;

/// <summary>
/// Level 3, building the new shop ("Shop Building" in "Sceen3"): the tractor brings the mixer, which casts the
/// base when tapped; then eleven times the trowel is tapped, dipped and dragged onto the next cement layer,
/// and the wall of that layer comes hanging on the first chain; then four roof pieces, the first on the first
/// chain and the other three on the second; then the "next" button.
/// </summary>
/// <remarks>
/// The trowel handle and the chains' wall handler reach the layer number through <see cref="Script3"/>; it and
/// <see cref="BtnActive"/> are class-wide and set again whenever the scene starts, so a replay starts clean.
/// </remarks>
public sealed class S3_ShopBuilding : Component
{
    /// <summary>The layer number: cement layer and wall 1 to 11, roof piece 12 to 15, 16 once the shop stands.</summary>
    public int LayerCount = 1;
    /// <summary>The director of the scene now running; a director of an earlier visit (or of another, closed game) counts as unset.</summary>
    public static S3_ShopBuilding? Script3;
    /// <summary>Entry n (1 to 15) is piece n, hanging on its chain; hidden at the start. Entry 0 is not touched.</summary>
    public List<SceneObject> Walls = new();
    /// <summary>A tap on the trowel may start a trowel step.</summary>
    public static bool BtnActive;
    /// <summary>The highest cement layer spread so far: a layer is spread once, even while its wall is still on its way.</summary>
    public int SpreadLayer;

    private const int Links = 18;
    private static readonly string[] Tyres = { "MixerTyre1", "MixerTyre2", "MixerTyre3", "MixerTyre4" };
    private static readonly NumberedNames LayerNames = new("CemetLayer");
    private static readonly NumberedNames OutlineNames = new("WallSample");
    private static readonly NumberedNames LinkNames = new("C");

    protected override void Start()
    {
        // A director of an earlier visit, or of a game that has ended (a closed engine), no longer exists.
        if (Script3 == null || Script3.IsDestroyed || Script3.Engine != Engine) Script3 = this;
        Engine.Ads.ShowBanner(0, S0_MainScript.cab);
        LayerCount = 1;
        SpreadLayer = 0;
        BtnActive = false;
        Find<Camera>("Main Camera").Aspect = 1.5f;
        Invoke(nameof(TractorIn), 1f);

        // The chain's own box holds its links and hook; they must never push against it. These lookups come
        // before the pieces are hidden: a missing collider ends the start here and every piece stays in view.
        var physics = Scene.GetSystem<Physics2D>();
        var top = Find<Box2DCollider>("Chains");
        for (var i = 1; i <= Links; i++) physics.IgnoreCollision(top, Find<Box2DCollider>(LinkNames.For(i)));
        physics.IgnoreCollision(top, Find<Circle2DCollider>("Lifting Hook"));

        for (var i = 1; i < Walls.Count; i++) Walls[i].SetActive(false);
    }

    protected override void Update()
    {
        Engine.Screen.RequestLandscapeLeft();
        var camera = Engine.MainCamera ?? throw new MissingObjectException("Main Camera");
        var w = camera.ScreenToWorld(new Vector3(Engine.Input.Position, 0f));
        var point = new Vector3(w.X, w.Y, 0f);
        if (!Engine.Input.TappedWorld) return;

        // The two tests are independent: a tap on both colliders is handled by both.
        if (BtnActive && Find<Box2DCollider>("Kandi").Bounds.Contains(point)) KandiTapped();
        if (Find<Box2DCollider>("Mixer").Bounds.Contains(point)) MixerTapped();
    }

    private void KandiTapped()
    {
        BtnActive = false;
        Log("Kandi press");
        Find<AudioSource>("DragSound").Play();
        var kandi = Find("Kandi");
        PathTween.Pause(kandi);
        var animator = kandi.Require<Animator>();
        animator.Play("KandiCement In Anim");
        animator.Enabled = true;
        Invoke(nameof(KandiDragAdd), 1.5f);
    }

    private void MixerTapped()
    {
        Find<AudioSource>("Rollerbody").Play();
        Find<AudioSource>("Mixer").Play();
        Find<AudioSource>("concret Particles").Play();
        Find<Box2DCollider>("Mixer").Enabled = false;
        Find<Animator>("Mixer").Enabled = true;
        Find<SpriteRenderer>("RollerPointing").Enabled = false;
        Find<ParticleSystem>("concret Particles").Play();
        Find<Animator>("base").Enabled = true;
        Invoke(nameof(TractorOut), 5f);
    }

    // ----- the mixer and the base ---------------------------------------------------------------------

    public void TractorIn()
    {
        SpinTyres(-2080f);
        Find("Tractor").MoveXTo(-6.68f, 2f).SetEase(Ease.Linear).OnComplete(() =>
        {
            Log("In");
            Find<Box2DCollider>("Mixer").Enabled = true;
            foreach (var tyre in Tyres) PathTween.Stop(Find(tyre));
            Find<SpriteRenderer>("RollerPointing").Enabled = true;
            Find<AudioSource>("Tractor").Stop();
        });
    }

    public void TractorOut()
    {
        Find<ParticleSystem>("concret Particles").Stop();
        Find<ParticleSystem>("TaskP2").Play();
        Find<AudioSource>("TaskP2").Play();
        Find<AudioSource>("Particle System (1)").Play();
        Find<AudioSource>("Mixer").Stop();
        Find<AudioSource>("concret Particles").Stop();
        Find<AudioSource>("Tractor").Play();
        Find<Animator>("Mixer").Enabled = false;
        SpinTyres(2080f);
        Find("Tractor").MoveXTo(-10.84f, 2f).SetDelay(1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            Log("BaseDone");
            BowlIn();
            Find<AudioSource>("Tractor").Stop();
        });
    }

    /// <summary>The bowl hops in, then the trowel, which starts to wobble and waits for a tap.</summary>
    public void BowlIn()
    {
        Find("bowl").LocalJumpTo(new Vector3(-3.75f, -2.35f, 10f), 1f, 1, 0.8f).SetEase(Ease.Linear).OnComplete(() =>
            Find("Kandi").LocalJumpTo(new Vector3(0.55f, 0.87f, 0f), 1f, 1, 0.7f).SetEase(Ease.Linear).OnComplete(() =>
            {
                Find<ButtonEffect1>("Kandi").Enabled = true;
                BtnActive = true;
            }));
    }

    // ----- the trowel ---------------------------------------------------------------------------------

    /// <summary>The trowel has dipped into the bowl: it is the player's to drag.</summary>
    public void KandiDragAdd()
    {
        var kandi = Find("Kandi");
        kandi.Require<Animator>().Enabled = false;
        kandi.Require<Box2DCollider>().Enabled = true;
        PathTween.Resume(kandi);
        kandi.AddComponent<S3_KandiDrag>();
    }

    public void KandiOut() => StartRoutine(nameof(WallIn));

    /// <summary>The layer has been spread: a puff on it, then its wall comes in on the first chain.</summary>
    public IEnumerator WallIn()
    {
        yield return Wait.Seconds(3f);
        var poof = Find("Poof");
        poof.SetParent(Find(LayerNames.For(Script3!.LayerCount)));
        poof.LocalPosition = Vector3.Zero;
        poof.Require<ParticleSystem>().Play();
        Find<AudioSource>("bowl").Play();
        yield return Wait.Seconds(0.5f);

        BringPiece("Chains", -6f, "WallIn");
        if (Script3!.LayerCount == 11)
            Find("bowl").LocalJumpTo(new Vector3(-6.17f, -2.67f, 0f), 0.5f, 1, 1f).SetEase(Ease.InBack).SetDelay(0.25f);
    }

    // ----- the chains ---------------------------------------------------------------------------------

    public void roofIn() => BringPiece("Chains", -6f, "RoofIn");

    public void Cahin2In() => BringPiece("Chains2", 0.78f, "RoofIn");

    /// <summary>Shows piece n on its chain, opens its outline's contact, and slides the chain in to be steered.</summary>
    private void BringPiece(string chainName, float x, string line)
    {
        var n = Script3!.LayerCount;
        Walls[n].SetActive(true);
        Find<Box3DCollider>(OutlineNames.For(n)).Enabled = true;
        var chain = Find(chainName);
        chain.LocalMoveXTo(x, 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            Log(line);
            chain.AddComponent<S3_WallDrag>();
        });
    }

    // ----- the end ------------------------------------------------------------------------------------

    public void SceenEnd()
    {
        Log("Shop Build");
        Find<ParticleSystem>("task").Play();
        Find<AudioSource>("task").Play();
        Find("NextBtn").LocalMoveXTo(375f, 1f).SetEase(Ease.Linear);
    }

    public void Nextbtn()
    {
        Log("Move to Sceen4");
        Engine.Ads.ShowInterstitial(3);
        Engine.LoadScene("Sceen4");
    }

    private void SpinTyres(float angle)
    {
        // One table for the four: the library copies what it needs and never changes it.
        var spin = new ArgTable { { "z", angle }, { "loopType", "loop" }, { "speed", 240f }, { "easeType", "linear" } };
        foreach (var tyre in Tyres) PathTween.RotateTo(Find(tyre), spin);
    }
}
