using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Platform;
using Shopwright.Platform.Animation;
using Shopwright.Platform.Audio;
using Shopwright.Platform.Tweens;
using Shopwright.Shell;

namespace Shopwright.Levels.Interior;

/// <summary>
/// Level 4, the inside of the new shop ("Interior Decor" in "Sceen4"): three walls painted one after the other
/// (the back wall with the pink brush, the two side walls with the blue one), then 23 pieces of furniture
/// brought in one at a time and dragged onto their outlines, and the "next" button.
/// </summary>
/// <remarks>
/// A brush is picked with a tap (the tap test below), which plays its little "ready" animation; only 1.6 s
/// later does it get its painting handle, so the tap that picked it never drags it. Progress lives in the
/// class-wide fields, which the brush and furniture handles read and raise; all are set again when the scene
/// starts, so a replay starts clean.
/// </remarks>
public sealed class S4_InteriorDecor : Component, IFurnishingDirector
{
    /// <summary>A tap may pick a brush: true once a brush has arrived (and again before the right wall).</summary>
    public static bool BtnsEnable;
    /// <summary>Painting is allowed; the brush paints only while it is true (nothing clears it).</summary>
    public static bool BrushRect = true;
    /// <summary>The painting stage: 1 back wall, 2 left wall, 3 right wall, 4 all painted.</summary>
    public static int PaintCount = 1;
    /// <summary>The number of the piece of furniture now to be placed ("Obj" + it); 24 once all 23 are.</summary>
    public static int objCount = 1;

    /// <summary>The look "Brush2" takes once the left wall is painted.</summary>
    public string Brush2Sprite = "";

    /// <summary>Where a piece of furniture lands, in the space of the tray it waits in.</summary>
    public static readonly Vector3 Landing = new(4.4f, 0f, 10f);

    private static readonly Vector3 BoxSpot = new(3.72f, -2.64f, 10f);
    private static readonly Vector3 BrushSpot = new(0.2f, 1.25f, 10f);
    private static readonly NumberedNames Objects = new("Obj");

    protected override void Start()
    {
        Find<Camera>("Main Camera").Aspect = 1.5f;
        BrushRect = true;
        PaintCount = 1;
        objCount = 1;
        Engine.Ads.ShowBanner(0, S0_MainScript.cab);
        BtnsEnable = false;
        var camera = Find("Main Camera");
        camera.Position = new Vector3(4.7f, 0f, -10f);
        camera.MoveXTo(-4.75f, 2f).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => Invoke(nameof(PainBox1), 0.5f));
    }

    protected override void Update()
    {
        Engine.Screen.RequestLandscapeLeft();
        var pointer = Engine.Input.Position;
        var world = Find<Camera>("Main Camera").ScreenToWorld(new Vector3(pointer.X, pointer.Y, 0f));
        if (!Engine.Input.TappedWorld || !BtnsEnable) return;

        var brush = Find("Brush");
        brush.Require<AudioSource>().Play();
        var at = new Vector3(world.X, world.Y, 10f);
        if (brush.GetComponent<Box2DCollider>() is { } first && first.Bounds.Contains(at))
        {
            brush.Require<Animator>().Enabled = true;
            BtnsEnable = false;
            Invoke(nameof(BrushDrag), 1.6f);
        }
        var brush2 = Find("Brush2");
        if (brush2.Require<Box2DCollider>().Bounds.Contains(at))
        {
            var animator = brush2.Require<Animator>();
            animator.Play("BrushAnim2", fromStart: true);
            animator.Enabled = true;
            BtnsEnable = false;
            Invoke(nameof(Brush2Drag), 1.6f);
        }
    }

    // ----- the brushes ----------------------------------------------------------------------------------

    private void PainBox1() => BringBox("PinkPaint", "Brush");

    /// <summary>The back wall is done: its stickers show, and the blue paint box comes with "Brush2".</summary>
    public void PaintBox2()
    {
        Log("secondIn");
        Find<SpriteRenderer>("sticker1").Enabled = true;
        Find<SpriteRenderer>("sticker2").Enabled = true;
        BringBox("BluePaint", "Brush2");
    }

    /// <summary>A paint box jumps in, then its brush hops up out of it and wobbles, ready to be picked.</summary>
    private void BringBox(string box, string brush)
    {
        Find(box).LocalJumpTo(BoxSpot, 1f, 1, 0.8f).SetEase(Ease.Linear).OnComplete(() =>
            Find(brush).LocalJumpTo(BrushSpot, 1f, 1, 0.7f).SetEase(Ease.Linear).OnComplete(() =>
            {
                Find(brush).AddComponent<ButtonEffect1>();
                BtnsEnable = true;
            }));
    }

    private void BrushDrag() => HandOver("Brush");

    private void Brush2Drag() => HandOver("Brush2");

    private void HandOver(string name)
    {
        var brush = Find(name);
        brush.Require<Animator>().Enabled = false;
        brush.AddComponent<S4_BrushDrag>();
    }

    /// <summary>The left wall is done: "Brush2" now looks used.</summary>
    public void SpriteChange() => Find<SpriteRenderer>("Brush2").Sprite = Brush2Sprite;

    /// <summary>"Brush2" is back in its box after the left wall: it wobbles again, and can be picked 1.6 s later.</summary>
    public void PaintBox3()
    {
        PathTween.Resume(Find("Brush2"));
        Invoke(nameof(BrushBt), 1.6f);
    }

    private void BrushBt() => BtnsEnable = true;

    // ----- the furniture --------------------------------------------------------------------------------

    /// <summary>The walls are painted: the camera turns to the first half of the shop, and the first piece comes.</summary>
    public void Paintend()
    {
        Log("Paintend");
        Find("Main Camera").MoveXTo(-4.45f, 2f).SetDelay(0.7f).SetEase(Ease.Linear);
        Invoke(nameof(ObjectIn), 2f);
    }

    /// <summary>Piece "Obj" + <see cref="objCount"/> jumps in; landed, it leaves its tray, wobbles and can be dragged.</summary>
    public void ObjectIn() => FurnitureDrag.BringIn<S4_ObjDrag>(Find(Objects.For(objCount)), Landing, () => Find(Objects.For(objCount)));

    public void EndSceen()
    {
        Log("End");
        var task = Find("task");
        task.Require<ParticleSystem>().Play();
        task.Require<AudioSource>().Play();
        Find("NextBtn").LocalMoveXTo(375f, 1f).SetEase(Ease.Linear);
    }

    public void Nextbtn()
    {
        Log("Move to Sceen5");
        Engine.LoadScene("Scene5");
    }
}
