using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Physics;
using Shopwright.Platform.Tweens;
using Shopwright.Shell;

namespace Shopwright.Levels.Exterior;

/// <summary>
/// Level 6, the finished shop's outside ("EXterior Decor" in "Sceen6"): two paint boxes and their brushes come
/// in one after the other for the front and then the shed; then the crane's chain brings seven decorations
/// one by one, with the signboard put together in a small panel between the sixth and the seventh; at the
/// end the "next" button slides in.
/// </summary>
/// <remarks>
/// Progress lives in the class-wide values below, which the brush and chain handles and the chain's trigger
/// read and raise. All of them are set again when the scene starts, so a replay starts clean.
/// </remarks>
public sealed class S6_ExteriorDecor : Component
{
    // Names the level's scripts count through, made once for all of them.
    internal static readonly Interaction.NumberedNames Outlines = new("ShadeObj"), Boards = new("Board"), Cheers = new("Cheer");
    private static readonly Interaction.NumberedNames ArrivalLines = new("ObjIn");

    /// <summary>A press may pick a brush (the tap test); true only while a brush waits to be taken.</summary>
    public static bool BtnsEnable;
    /// <summary>The painting stage: 1 for the front, 2 for the shed.</summary>
    public static int PaintCount;
    /// <summary>Painting is allowed at all; set at the start and never cleared.</summary>
    public static bool BrushRect;
    /// <summary>The decoration being brought in and placed, 1 to 7; 8 once all are up.</summary>
    public static int ObjCount;
    /// <summary>The signboard piece being placed, 1 to 3; 4 once the sign is whole.</summary>
    public static int BoardCount;

    /// <summary>Entries 1 to 7: decoration N, shown when the chain brings it (entry 0 is not used).</summary>
    public List<SceneObject> Obj = new();
    /// <summary>The panel in which the signboard is put together, shown only meanwhile.</summary>
    public SceneObject? MiniGame;

    private const int Links = 18;

    protected override void Start()
    {
        Find<Camera>("Main Camera").Aspect = 1.5f;
        PaintCount = 1;
        BrushRect = true;
        BtnsEnable = false;
        ObjCount = 1;
        // The chain's grip box rides on the chain's top; its own links and hook must never bump into it.
        var physics = Scene.GetSystem<Physics2D>();
        var grip = Find<Box2DCollider>("Chains");
        for (var i = 1; i <= Links; i++) physics.IgnoreCollision(grip, Find<Box2DCollider>("C" + i));
        physics.IgnoreCollision(grip, Find<Circle2DCollider>("Lifting Hook"));
        BoardCount = 1;
        MiniGame!.SetActive(false);
        Invoke(nameof(PainBox1), 1f);
    }

    /// <summary>The tap that picks a waiting brush: the press point, at depth 0, inside a brush's box.</summary>
    protected override void Update()
    {
        Engine.Screen.RequestLandscapeLeft();
        var camera = Find<Camera>("Main Camera");
        var pointer = Engine.Input.Position;
        var w = camera.ScreenToWorld(new Vector3(pointer.X, pointer.Y, 0f));
        if (!Engine.Input.TappedWorld || !BtnsEnable) return;
        Find<AudioSource>("Brush").Play();
        var point = new Vector3(w.X, w.Y, 0f);
        if (Find<Box2DCollider>("Brush").Bounds.Contains(point))
        {
            Find<Animator>("Brush").Enabled = true;
            BtnsEnable = false;
            Invoke(nameof(BrushDrag), 1.6f);
        }
        if (Find<Box2DCollider>("Brush2").Bounds.Contains(point))
        {
            Find<Animator>("Brush2").Enabled = true;
            BtnsEnable = false;
            Invoke(nameof(Brush2Drag), 1.6f);
        }
    }

    // ----- painting -----------------------------------------------------------------------------------

    /// <summary>The pink box hops in, then its brush hops into it and starts to wobble.</summary>
    public void PainBox1() => BoxIn("PinkPaint", new Vector3(-3.72f, -2.64f, 0f), "Brush");

    /// <summary>The front is painted: the blue box and its brush come in for the shed.</summary>
    public void PaintBox2() => BoxIn("BluePaint", new Vector3(3.72f, -2.64f, 0f), "Brush2");

    private void BoxIn(string box, Vector3 at, string brush)
    {
        Find(box).LocalJumpTo(at, 1f, 1, 0.8f).SetEase(Ease.Linear).OnComplete(() =>
        {
            var b = Find(brush);
            b.LocalJumpTo(new Vector3(0.2f, 1.25f, 0f), 1f, 1, 0.7f).SetEase(Ease.Linear).OnComplete(() =>
            {
                b.AddComponent<ButtonEffect1>();
                BtnsEnable = true;
            });
        });
    }

    /// <summary>The pink brush has had its dip in the paint: now it can be dragged over the front.</summary>
    public void BrushDrag() => TakeUp("Brush");

    /// <summary>The blue brush has had its dip in the paint: now it can be dragged over the shed.</summary>
    public void Brush2Drag() => TakeUp("Brush2");

    private void TakeUp(string brush)
    {
        Find<Animator>(brush).Enabled = false;
        Find(brush).AddComponent<S6_BrushDrag>();
    }

    /// <summary>The shed is painted too: the chain comes with the first decoration.</summary>
    public void PaintEnd()
    {
        Log("PaintEnd");
        Invoke(nameof(ChainIn), 0.5f);
    }

    // ----- the chain and the signboard ------------------------------------------------------------------

    /// <summary>The chain swings in with decoration <see cref="ObjCount"/>, whose outline can now be touched.</summary>
    public void ChainIn()
    {
        Obj[ObjCount].SetActive(true);
        Find<Box2DCollider>(Outlines.For(ObjCount)).Enabled = true;
        var chain = Find("Chains");
        chain.LocalMoveXTo(-6f, 1f).SetEase(Ease.Linear).OnComplete(() =>
        {
            Log(ArrivalLines.For(ObjCount));
            chain.AddComponent<S6_ChainDrag>();
            chain.Require<Box2DCollider>().Enabled = true;
        });
    }

    /// <summary>The panel opens and signboard piece <see cref="BoardCount"/> rises into it.</summary>
    public void BoardMaking()
    {
        MiniGame!.SetActive(true);
        var piece = Find(Boards.For(BoardCount));
        piece.LocalMoveYTo(-2.4f, 0.8f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            piece.AddComponent<ButtonEffect1>();
            piece.AddComponent<S6_ChainDrag>();
        });
    }

    /// <summary>The signboard is whole: the panel closes soon after.</summary>
    public void BoardEnd() => Invoke(nameof(MiniOff), 0.6f);

    /// <summary>The panel goes away and the chain comes with the last decoration.</summary>
    public void MiniOff()
    {
        MiniGame!.SetActive(false);
        Invoke(nameof(ChainIn), 1f);
    }

    // ----- the end ------------------------------------------------------------------------------------

    /// <summary>The seventh decoration is up: sparkles, cheers, and the next button slides in.</summary>
    /// <remarks>A level step of its own, not the end of the component's life (which it leaves to the base class).</remarks>
    public new void End()
    {
        Log("SceenEnded");
        Find<ParticleSystem>("task").Play();
        Find<AudioSource>("task").Play();
        Find<AudioSource>("CHeer").Play();
        Find("NextBtn").LocalMoveXTo(375f, 1f).SetEase(Ease.Linear);
    }

    public void Nextbtn()
    {
        Log("Move to LastSceen");
        Engine.LoadScene("LastSceen");
    }
}
