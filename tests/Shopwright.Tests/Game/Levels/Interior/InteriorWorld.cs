using System.Numerics;
using Shopwright.Interaction;
using Shopwright.Levels.Interior;
using Shopwright.Platform;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Interior;

/// <summary>The furnishing levels keep their counters class-wide, so their tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FurnishingCollection
{
    public const string Name = "furnishing";
}

/// <summary>A furnishing level ("Sceen4" or "Scene5"): its pieces and their outlines.</summary>
public class FurnishingWorld : LevelWorld
{
    /// <summary>The scene after its first frame: its director has started and set its class-wide fields.</summary>
    public FurnishingWorld(string scene, string outlinePrefix) : base(scene)
    {
        OutlinePrefix = outlinePrefix;
        Step();
    }

    public string OutlinePrefix { get; }

    /// <summary>The piece that has landed and waits with its handle, once its handle has started.</summary>
    public SceneObject Offered(double limit = 10)
    {
        SceneObject? found = null;
        Until(() => (found = WithHandle()) != null, limit, "a piece to be offered");
        Step(); // the handle starts, and takes its home, in the next frame
        return found!;
    }

    public SceneObject? WithHandle()
    {
        for (var n = 1; n <= 23; n++)
            if (Engine.TryFind("Obj" + n) is { } o && o.GetComponent<FurnitureDrag>() is { IsDestroyed: false }) return o;
        return null;
    }

    public SceneObject OutlineOf(SceneObject piece) => this[OutlinePrefix + piece.Name[3..]];

    /// <summary>Takes the offered piece and drags it straight onto its outline (placed during the drag), then lets go.</summary>
    public SceneObject PlaceOffered()
    {
        var piece = Offered();
        PressAt(piece.Position);
        DragTo(OutlineOf(piece).Position);
        Release();
        return piece;
    }
}

/// <summary>The real "Sceen4", and the ways a player paints its walls.</summary>
public sealed class InteriorWorld() : FurnishingWorld("Sceen4", "ObjShadow")
{
    public S4_InteriorDecor Director => this["Interior Decor"].Require<S4_InteriorDecor>();

    public static readonly string[] Walls = { "", "Back Wall", "LeftWall", "RightWall" };

    public static string BrushOf(int stage) => stage == 1 ? "Brush" : "Brush2";

    /// <summary>Taps a point given in world units (press frame, release frame).</summary>
    public void TapAt(Vector3 world)
    {
        PressAt(world);
        Release();
    }

    /// <summary>Waits for picking to open, taps the stage's brush and waits for its handle to start.</summary>
    public SceneObject Pick(int stage)
    {
        Until(() => S4_InteriorDecor.BtnsEnable, 20, "a brush to be ready");
        var brush = this[BrushOf(stage)];
        TapAt(brush.Position);
        Until(() => brush.GetComponent<S4_BrushDrag>() != null, 2, "the brush's handle");
        Step();
        return brush;
    }

    /// <summary>The middle of the stage's paint area in the world (its hint sprite sits there).</summary>
    public Vector3 AreaMiddle(int stage) => this["ShadowBrush" + stage].Position;

    /// <summary>
    /// Holds the brush and moves it from side to side in the paint area every frame until the stage is over;
    /// returns the number of strokes (drag frames that made the wall more opaque or finished it).
    /// </summary>
    public int PaintWall(int stage, int limit = 600)
    {
        var brush = this[BrushOf(stage)];
        var wall = this[Walls[stage]].Require<SpriteRenderer>();
        var middle = AreaMiddle(stage);
        PressAt(brush.Position);
        var strokes = 0;
        for (var i = 0; i < limit && S4_InteriorDecor.PaintCount == stage; i++)
        {
            var alpha = wall.Color.W;
            DragTo(middle + new Vector3(i % 2 == 0 ? -0.2f : 0.2f, 0.1f, 0f));
            if (wall.Color.W > alpha || S4_InteriorDecor.PaintCount != stage) strokes++;
        }
        Release();
        return strokes;
    }

    /// <summary>Plays the level up to the stage's brush being held-ready (its handle on), the walls before it painted.</summary>
    public SceneObject ReadyToPaint(int stage)
    {
        for (var s = 1; s < stage; s++)
        {
            Pick(s);
            PaintWall(s);
        }
        return Pick(stage);
    }
}
