using System.Collections;
using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Levels.Kit;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;
using Shopwright.Shell;

namespace Shopwright.Levels.Warehouse;

/// <summary>
/// Level 2, the warehouse ("WareHouse" in "Sceen2"): the truck is driven up and the camera pans along with it,
/// six bricks are loaded onto its bed, the loaded truck drives away in the camera's clip, the tractor brings the
/// concrete mixer in, three materials go into the mixer, a tap on the mixer turns it and the tractor drives off.
/// </summary>
/// <remarks>
/// The truck "body" rides below "Main Camera", so a camera pan carries it along and the camera's clip can drive
/// it away. Progress lives in the class-wide fields below, which the brick and material handles read and raise;
/// every one of them is set again when the scene starts, so a replay starts clean.
/// </remarks>
public sealed class S2_WareHouse : Component
{
    /// <summary>The first move button (with its idle animation): the truck in, then the loaded truck away.</summary>
    public SceneObject? RightBtn;
    /// <summary>The second move button (with its idle animation): the tractor and its mixer in.</summary>
    public SceneObject? RightBtn2;

    /// <summary>The slot the next loaded brick fills ("ShadowBrick" + this), 1 to 6; 7 once all six are on.</summary>
    public static int BrickCount = 1;
    /// <summary>What the first move button does: 1 drives the truck up, 2 lets the camera's clip take it away.</summary>
    public static int MoveCount = 1;
    /// <summary>The loaded truck's departure has been handled.</summary>
    public static bool BricksOut;
    /// <summary>Drops into the mixer so far; the third opens the tap on the mixer.</summary>
    public static int MaterialCount;

    /// <summary>The camera's x at each stop: the warehouse, back for the tractor, and the mixer.</summary>
    public const float WarehouseCameraX = 2.75f, TractorCameraX = 1.75f, MixerCameraX = 5.76f;
    /// <summary>Where the truck stops at the warehouse, where the camera's clip leaves it, and where the tractor stops.</summary>
    public const float TruckStopX = 0.2f, TruckGoneX = 7.4f, TractorStopX = 3.02f, TractorGoneX = 9f;

    private static readonly NumberedNames Materials = new("MaterialObj");

    private SceneObject? Moveobj;
    private HoldToDrive _truck = null!, _tractor = null!, _tractorOff = null!;

    protected override void Wake()
    {
        string[] truckWheels = { "tyre1", "tyre2", "tyre3" };
        string[] mixerWheels = { "MixerTyre1", "MixerTyre2", "MixerTyre3", "MixerTyre4" };
        _truck = new HoldToDrive(this, () => Moveobj!, nameof(RightMove))
        {
            Button = RightBtn, Wheels = truckWheels, WheelAngle = -2080f, WheelSpeed = 280f,
            Target = new Vector2(TruckStopX, 0f), AlongLocalX = true, ShakeOnStop = true,
            Pan = new CameraPan(WarehouseCameraX, 1.2f, AtWarehouse),
        };
        _tractor = new HoldToDrive(this, () => Moveobj!, nameof(RightMove2))
        {
            Button = RightBtn2, Wheels = mixerWheels, WheelAngle = -2080f, WheelSpeed = 270f,
            Target = new Vector2(TractorStopX, 0f), AlongLocalX = true, ShakeOnStop = true,
            Pan = new CameraPan(MixerCameraX, 1.5f, AtMixer),
        };
        // Driving off with the turning mixer: no button, no stop, and the wheels keep turning.
        _tractorOff = new HoldToDrive(this, () => Moveobj!, nameof(EndSceen))
        {
            Wheels = mixerWheels, WheelAngle = -2080f, WheelSpeed = 240f,
            Target = new Vector2(TractorGoneX, 0f), AlongLocalX = true,
        };
    }

    protected override void Start()
    {
        Find<Camera>("Main Camera").Aspect = 1.5f;
        RightBtn2!.SetActive(false);
        Moveobj = Find("body");
        BrickCount = 1;
        MoveCount = 1;
        MaterialCount = 0;
        BricksOut = false;
    }

    protected override void Update()
    {
        Engine.Screen.RequestLandscapeLeft();
        WatchDeparture();
        TestMixerTap();
    }

    // ----- the truck ------------------------------------------------------------------------------------------

    /// <summary>
    /// Pointer down on the first move button, and the truck's arrival at the warehouse (still held, the camera
    /// then pans along with it). Once the bricks are on, the camera's clip takes the loaded truck away.
    /// </summary>
    public void RightMove()
    {
        _truck.IdleOff();
        if (MoveCount == 1) _truck.DriveOn();
        if (MoveCount == 2)
        {
            var clip = Find<Animator>("Main Camera");
            clip.Enabled = true;
            clip.Play("CameraAnim1");
            clip.Speed = 0.72f;
        }
        _truck.SpinWheels();
    }

    /// <summary>The camera has panned along to the warehouse: the truck stands, and the bricks can be taken.</summary>
    private void AtWarehouse()
    {
        _truck.Arrive();
        Find<SpriteRenderer>("BrickPointing").Enabled = true;
        for (var k = 1; k <= 6; k++) Find("brick" + k).AddComponent<S2_BricksDrag>();
    }

    /// <summary>Pointer up from the first move button: the truck, or the camera's clip, stands still.</summary>
    public void RightStop()
    {
        _truck.IdleOn();
        if (MoveCount == 1) _truck.Halt();
        if (MoveCount == 2)
        {
            _truck.StopShake();
            Find<Animator>("Main Camera").Speed = 0f;
        }
        _truck.StopWheels();
    }

    /// <summary>The sixth brick is on: the first move button comes back, now to drive the loaded truck away.</summary>
    public void BrickEnd()
    {
        RightBtn!.SetActive(true);
        _truck.IdleOn();
        MoveCount++;
    }

    /// <summary>
    /// The camera's clip leaves the truck at exactly <see cref="TruckGoneX"/>: the camera pans back for the
    /// tractor. The first move button goes with the truck: pressed again, it would start the clip again, whose
    /// last keys would pin the camera where the clip left it.
    /// </summary>
    private void WatchDeparture()
    {
        if (Find("body").LocalPosition.X != TruckGoneX || BricksOut) return;
        Log("brickout");
        Find<AudioSource>("body").Stop();
        Find<Animator>("Main Camera").Enabled = false;
        RightBtn!.SetActive(false);
        Find("Main Camera").LocalMoveXTo(TractorCameraX, 2f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            RightBtn2!.SetActive(true);
            Moveobj = Find("Tractor");
        });
        BricksOut = true;
    }

    // ----- the tractor and the mixer ----------------------------------------------------------------------------

    /// <summary>Pointer down on the second move button, and the tractor's arrival (still held, the camera pans along).</summary>
    public void RightMove2() => _tractor.Press();

    /// <summary>The camera has panned along to the mixer: the materials wobble and can be taken.</summary>
    private void AtMixer()
    {
        _tractor.Arrive();
        for (var k = 1; k <= 3; k++) Find(Materials.For(k)).AddComponent<ButtonEffect1>();
        for (var k = 1; k <= 3; k++) Find(Materials.For(k)).AddComponent<S2_MaterialDrag>();
    }

    /// <summary>Pointer up from the second move button: the tractor stands still.</summary>
    public void RightStop2() => _tractor.Release();

    /// <summary>A material has been dropped into the mixer (<see cref="MaterialCount"/> already counts it).</summary>
    public void MaterialAnim() => StartRoutine(nameof(AddDragg));

    /// <summary>After the dropped material's pour: the next drop, or after the third the tap on the mixer.</summary>
    public IEnumerator AddDragg()
    {
        yield return Wait.Seconds(3.6f);
        var hit = Find("Hit3");
        hit.Require<AudioSource>().Play();
        hit.Require<ParticleSystem>().Play();
        Find<AudioSource>(Materials.For(MaterialCount)).Play();
        yield return Wait.Seconds(0.9f);
        if (MaterialCount == 3)
        {
            Find<Box2DCollider>("Mixer").Enabled = true;
            Find<SpriteRenderer>("RollerPointing").Enabled = true;
            yield break;
        }
        for (var k = 1; k <= 3; k++)
        {
            var material = Find(Materials.For(k));
            material.AddComponent<S2_MaterialDrag>();
            PathTween.Resume(material);
        }
    }

    /// <summary>A tap on the mixer, once its collider is on: it turns, and 2 s later the tractor takes it away.</summary>
    private void TestMixerTap()
    {
        var camera = Find<Camera>("Main Camera");
        var pointer = Engine.Input.Position;
        var world = camera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, 0f));
        if (!Engine.Input.TappedWorld) return;
        var mixer = Find("Mixer");
        var tapArea = mixer.Require<Box2DCollider>();
        if (!tapArea.Bounds.Contains(new Vector3(world.X, world.Y, 0f))) return;
        Find<AudioSource>("Rollerbody").Play();
        mixer.Require<AudioSource>().Play();
        mixer.Require<Animator>().Enabled = true;
        tapArea.Enabled = false;
        Find<SpriteRenderer>("RollerPointing").Enabled = false;
        Invoke(nameof(MixerOut), 2f);
    }

    public void MixerOut()
    {
        _tractorOff.StartMove();
        _tractorOff.SpinWheels();
    }

    public void EndSceen()
    {
        Log("oye");
        Find<AudioSource>("Tractor").Stop();
        Find<AudioSource>("Mixer").Stop();
        Find<AudioSource>("Good job").Play();
        Find("NextBtn").LocalMoveXTo(375f, 1f).SetEase(Ease.Linear);
    }

    public void Nextbtn()
    {
        Log("Move to Sceen3");
        Engine.LoadScene("Sceen3");
    }
}
