using System.Collections;
using System.Numerics;
using Shopwright.Levels.Kit;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;
using Shopwright.Platform.Tweens;
using Shopwright.Shell;

namespace Shopwright.Levels.Demolition;

/// <summary>
/// Level 1, knocking down the old shop ("Demolish Shop" in "Sceen1"): the opening pan, five cones and four
/// ribbons brought in one at a time, the crane driven to each of the three house pieces and its wrecking ball
/// swung until the piece falls, then the backhoe driven to each rubble pile to load it, and the "next" button.
/// </summary>
/// <remarks>
/// Progress lives in the class-wide counters below, which the cone-and-ribbon handle and the house triggers
/// read and raise too. Every one of them is set again when the scene starts, so a replay starts clean.
/// </remarks>
public sealed class S1_DemolishShop : Component
{
    /// <summary>The cone now offered (or last offered), 1 to 5; raised only here, as the next cone comes in.</summary>
    public static int ConeNo;
    /// <summary>The ribbon now offered, 1 to 4; raised only here, as the next ribbon comes in.</summary>
    public static int RibbonNo;
    /// <summary>Hits on the current house piece; back to 0 when the next piece becomes current.</summary>
    public static int HitCount;
    /// <summary>The current house piece, 1 to 3.</summary>
    public static int HousePiece = 1;
    /// <summary>The crack shown by the latest hit; never goes back during the level (piece 2 shows 4 to 6).</summary>
    public static int CrackCount;
    /// <summary>The rubble pile the backhoe works on, 1 to 3.</summary>
    public static int LoaderCount = 1;

    /// <summary>The crane's hold-to-drive button (with its idle animation).</summary>
    public SceneObject? RightBtn1;
    /// <summary>The button that swings the wrecking ball (with its idle animation).</summary>
    public SceneObject? Smashbtn;
    /// <summary>The hit effect, shown for 2 s after each hit.</summary>
    public SceneObject? Explosion;
    /// <summary>Entries 1 to 3: the rubble shown where house piece 1, 2, 3 stood (entry 0 is not used).</summary>
    public List<SceneObject> Materials = new();
    /// <summary>Entries 1 to 3: where the crane stops for house piece 1, 2, 3 (x and y).</summary>
    public List<Vector3> CranePosition = new();
    /// <summary>Entries 1 and 2: the camera's x once house piece 1 and 2 have fallen.</summary>
    public List<float> Camerapos = new();
    /// <summary>The backhoe's hold-to-drive button (with its idle animation).</summary>
    public SceneObject? LeftBtn1;
    /// <summary>The button that makes the backhoe's arm load a pile.</summary>
    public SceneObject? LiftingBtn;
    /// <summary>Entries 1 to 3: rubble pile 1, 2, 3, whose animation is the pile being loaded.</summary>
    public List<SceneObject> Materials2 = new();
    /// <summary>Entries 1 to 3: where the backhoe stops for pile 1, 2, 3 (x and y).</summary>
    public List<Vector3> LoaderPosition = new();

    private HoldToDrive _crane = null!, _backhoe = null!;

    // The names the level counts through, each made once.
    private static readonly Interaction.NumberedNames Cones = new("cone"), Ribbons = new("ribbon"), Pieces = new("HousePiece"),
        Cracks = new("crack"), RockHits = new("RockHit"), ArmClips = new("LoaderArm ANim"), PileSounds = new("Material");

    // What the tweens' completions call, made with the director rather than at every tween. One cone or ribbon
    // is on its way at a time: the next comes only once the one before has been placed.
    private readonly Action _coneIn, _ribbonIn, _offerArriving, _fallen, _pieceDown, _craneGone, _craneAway, _nextPile;
    private SceneObject? _arriving;

    public S1_DemolishShop()
    {
        _coneIn = () => StartRoutine(nameof(ConeIn));
        _ribbonIn = () => StartRoutine(nameof(RibbonIn));
        _offerArriving = () => Offer(_arriving!);
        _fallen = Fallen;
        _pieceDown = () =>
        {
            HousePiece++;
            HitCount = 0;
            TruckMove2();
        };
        _craneAway = () =>
        {
            ParticleStop();
            Log("CraneEnd");
            LeftBtn1!.SetActive(true);
        };
        _craneGone = () => Find("Main Camera").MoveXTo(4.35f, 1f).SetEase(Ease.Linear).OnComplete(_craneAway);
        _nextPile = () =>
        {
            LoaderCount++;
            LeftBtn1!.SetActive(true);
        };
    }

    protected override void Wake()
    {
        _crane = new HoldToDrive(this, () => Find("crane"), nameof(step1))
        {
            Button = RightBtn1, Wheels = { "Tyre1", "Tyre2" }, WheelAngle = -2080f, WheelSpeed = 200f,
        };
        // The backhoe's wheels turn the other way.
        _backhoe = new HoldToDrive(this, () => Find("Backhoe Crane"), nameof(step2))
        {
            Button = LeftBtn1, Wheels = { "tyre1", "tyre2" }, WheelAngle = 2080f, WheelSpeed = 200f,
        };
    }

    protected override void Start()
    {
        Find<Camera>("Main Camera").Aspect = 1.5f;
        Engine.Ads.ShowInterstitial(2);
        Engine.Ads.ShowBanner(0, S0_MainScript.cab);
        ConeNo = 0;
        RibbonNo = 0;
        var camera = Find("Main Camera");
        camera.Position = new Vector3(4.8f, 0f, -10f);
        camera.MoveXTo(-4.8f, 2f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(_coneIn);
        Explosion!.SetActive(false);
        HitCount = 0;
        HousePiece = 1;
        CrackCount = 0;
        LoaderCount = 1;
        LeftBtn1!.SetActive(false);
        LiftingBtn!.SetActive(false);
        Smashbtn!.SetActive(false);
    }

    protected override void Update() => Engine.Screen.RequestLandscapeLeft();

    // ----- cones and ribbons --------------------------------------------------------------------------

    /// <summary>Brings the next cone in: half a second, then a jump onto the road beside the camera.</summary>
    public IEnumerator ConeIn()
    {
        yield return Wait.Seconds(0.5f);
        ConeNo++;
        _arriving = Find(Cones.For(ConeNo));
        _arriving.LocalJumpTo(new Vector3(-4.02f, -0.75f, 10f), 1f, 1, 0.8f).SetEase(Ease.Linear)
            .OnComplete(_offerArriving);
    }

    /// <summary>A cone (1 to 4) has been placed: the next one comes, after cone 2 once the camera has moved on.</summary>
    public void NextCone()
    {
        if (ConeNo != 2)
        {
            StartRoutine(nameof(ConeIn));
            return;
        }
        Find("Main Camera").MoveXTo(4.16f, 1f).SetDelay(0.5f).SetEase(Ease.Linear)
            .OnComplete(_coneIn);
    }

    /// <summary>Brings the next ribbon in at once: a jump onto the road below the camera.</summary>
    public void RibbonIn()
    {
        RibbonNo++;
        _arriving = Find(Ribbons.For(RibbonNo));
        _arriving.LocalJumpTo(new Vector3(0.33f, -2.6f, 10f), 1f, 1, 0.8f).SetEase(Ease.Linear)
            .OnComplete(_offerArriving);
    }

    /// <summary>A ribbon (1 to 3) has been placed: the next one comes, after ribbon 2 once the camera has moved on.</summary>
    public void NextRibbon()
    {
        if (RibbonNo != 2)
        {
            StartRoutine(nameof(RibbonIn));
            return;
        }
        Find("Main Camera").MoveXTo(4.16f, 1f).SetDelay(0.5f).SetEase(Ease.Linear)
            .OnComplete(_ribbonIn);
    }

    /// <summary>The object has landed: it starts its waiting wobble and can be picked up.</summary>
    private static void Offer(SceneObject item)
    {
        item.Require<Animator>().Enabled = true;
        item.AddComponent<S1_ConeDrag>();
    }

    // ----- the crane ----------------------------------------------------------------------------------

    /// <summary>The cordon is up (and, for the later pieces, the last one is down): the crane's button shows.</summary>
    public void Truck1IN() => RightBtn1!.SetActive(true);

    public void TruckMove2() => RightBtn1!.SetActive(true);

    /// <summary>Pointer down on the crane's button: drive on toward the current piece.</summary>
    public void RightMove1()
    {
        _crane.Target = Flat(CranePosition[HousePiece]);
        _crane.StartMove();
        _crane.SpinWheels();
        _crane.ResumeMove();
        _crane.IdleOff();
    }

    /// <summary>Pointer up from the crane's button: the crane and its wheels stand still.</summary>
    public void RightStop1()
    {
        _crane.Halt();
        _crane.StopWheels();
        _crane.IdleOn();
    }

    /// <summary>The crane has arrived at the current piece: the wrecking ball is in play.</summary>
    public void step1()
    {
        RightStop1();
        RightBtn1!.SetActive(false);
        Find<AudioSource>("crane").Play();
        Smashbtn!.SetActive(true);
        Find<Body2D>("WreckingBall").AngularDrag = 1f;
        Smashbtn.Require<Animator>().Enabled = true;
    }

    // ----- the wrecking ball and the house ----------------------------------------------------------

    /// <summary>The ball has been pulled by hand and let go: the smash button comes 4 s later.</summary>
    public void ballDrag(SceneObject ball) => Invoke(nameof(AddDrag), 4f);

    public void AddDrag()
    {
        Smashbtn!.SetActive(true);
        Smashbtn.Require<Animator>().Enabled = true;
        Find<Body2D>("WreckingBall").AngularDrag = 1f;
    }

    /// <summary>The smash button: a push on the ball against the director's right axis, for this frame.</summary>
    public void WreckingBtn()
    {
        var right = Owner.Right;
        var force = -right * DeltaTime * 35000f;
        Find<Body2D>("WreckingBall").AddForce(new Vector2(force.X, force.Y), ForceMode.Force);
    }

    /// <summary>A hit on a house piece's trigger <paramref name="ab"/>; the piece that reacts is always the current one.</summary>
    public void Collision(SceneObject ab)
    {
        var k = HousePiece;
        Explosion!.SetActive(true);
        Find<ParticleSystem>("RockParticles").Play();
        Smashbtn!.Require<Animator>().Enabled = false;
        // Only nine cracks are drawn, three a piece. A tenth hit can come only from a stray entry into another
        // piece's trigger while a piece is falling; it still puffs and shakes, but shows no new crack, so the
        // rest of the hit (and a third hit's fall) always goes on.
        if (CrackCount <= 9) Find<SpriteRenderer>(Cracks.For(CrackCount)).Enabled = true;
        Invoke(nameof(ParticleStop), 2f);
        var piece = Find(Pieces.For(k));
        piece.ShakePosition(0.3f, 0.1f, 10, 90f, false, true);
        if (HitCount != 3) return;

        Find<Body2D>("WreckingBall").AngularDrag = 5000f;
        piece.Require<SpriteRenderer>().Enabled = false;
        for (var n = 1; n <= 9; n++) Find<SpriteRenderer>(Cracks.For(n)).Enabled = false;
        Smashbtn.SetActive(false);
        Find<ParticleSystem>("DustStorm").Play();
        Find<ParticleSystem>(RockHits.For(k)).Play();
        Find<AudioSource>("House").Play();
        Invoke(nameof(SoundStop), 2.5f);
        piece.ScaleTo(new Vector3(0.7f, 0.6f, 1f), 1.2f);
        piece.LocalRotateTo(-36.49f, 1f).SetEase(Ease.InOutBounce).OnComplete(_fallen);
        ab.Require<Box2DCollider>().Enabled = false;
    }

    /// <summary>The fallen piece has tipped over: its rubble shows, and the crane goes on or leaves.</summary>
    private void Fallen()
    {
        var k = HousePiece;
        Find<AudioSource>("PieceCheer").Play(); // a cheer for every piece that falls
        Find<SpriteRenderer>(Pieces.For(k)).Enabled = false;
        Materials[k].SetActive(true);
        if (k == 3)
        {
            Find("DustStorm").Detach();
            _crane.SpinWheels();
            Find("crane").MoveXTo(13.03f, 2f).SetDelay(0.4f).SetEase(Ease.Linear).OnComplete(_craneGone);
            return;
        }
        Find("Main Camera").MoveXTo(Camerapos[k], 1.5f).SetDelay(0.6f).SetEase(Ease.Linear).OnComplete(_pieceDown);
    }

    public void SoundStop()
    {
        Find<AudioSource>("House").Stop();
        Find<AudioSource>(Pieces.For(HousePiece)).Play();
    }

    public void ParticleStop() => Explosion!.SetActive(false);

    // ----- the backhoe --------------------------------------------------------------------------------

    /// <summary>Pointer down on the backhoe's button: drive on toward the current pile.</summary>
    public void LeftMove1()
    {
        _backhoe.Target = Flat(LoaderPosition[LoaderCount]);
        _backhoe.StartMove();
        _backhoe.SpinWheels();
        _backhoe.ResumeMove();
        _backhoe.IdleOff();
    }

    /// <summary>Pointer up from the backhoe's button: the backhoe and its wheels stand still.</summary>
    public void LeftStop1()
    {
        _backhoe.Halt();
        _backhoe.StopWheels();
        _backhoe.IdleOn();
    }

    /// <summary>The backhoe has arrived at the current pile: its engine goes quiet and the lift button shows.</summary>
    public void step2()
    {
        LeftStop1();
        Find<AudioSource>("Leftbtn1").Stop();
        LeftBtn1!.SetActive(false);
        LiftingBtn!.SetActive(true);
    }

    /// <summary>The lift button: the arm scoops the current pile, which is loaded away.</summary>
    public void liftingBtn()
    {
        var m = LoaderCount;
        LiftingBtn!.SetActive(false);
        var arm = Find<Animator>("Loader Arm");
        arm.Play(ArmClips.For(m));
        arm.Enabled = true;
        Materials2[m].Require<Animator>().Enabled = true;
        Invoke(nameof(bakhoeMove), 4f);
    }

    /// <summary>The pile is loaded: on to the next one, or, after the last, the backhoe drives away.</summary>
    public void bakhoeMove()
    {
        var m = LoaderCount;
        Find<AudioSource>(PileSounds.For(m)).Play();
        if (m == 3)
        {
            PathTween.MoveTo(Find("Backhoe Crane"), new ArgTable
            {
                { "x", -19.84f }, { "speed", 4f }, { "easetype", "linear" },
                { "oncomplete", "EndSceen" }, { "oncompletetarget", Owner },
            });
            _backhoe.SpinWheels(230f);
            return;
        }
        Find("Main Camera").MoveXTo(-1.46f, 1f).SetEase(Ease.Linear).OnComplete(_nextPile);
    }

    // ----- the end ------------------------------------------------------------------------------------

    public void EndSceen() => Find("NextBtn").LocalMoveXTo(375f, 1f).SetEase(Ease.Linear);

    public void Nextbtn()
    {
        Log("Move to Sceen2");
        Engine.LoadScene("Sceen2");
    }

    private static Vector2 Flat(Vector3 point) => new(point.X, point.Y);
}
