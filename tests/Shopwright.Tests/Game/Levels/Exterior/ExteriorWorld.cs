using System.Numerics;
using Shopwright.Levels.Exterior;
using Shopwright.Platform;
using Shopwright.Shell;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Exterior;

/// <summary>The level's counters are class-wide (and so is the music keeper), so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ExteriorCollection
{
    public const string Name = "exterior";
}

/// <summary>The real "Sceen6", and the ways a player gets through it.</summary>
public sealed class ExteriorWorld() : LevelWorld("Sceen6")
{
    public S6_ExteriorDecor Director => this["EXterior Decor"].Require<S6_ExteriorDecor>();

    public float Alpha(string surface) => this[surface].Require<SpriteRenderer>().Color.W;

    /// <summary>The world point under a local point of an object's parent.</summary>
    public static Vector3 InParentOf(SceneObject o, float x, float y) =>
        Vector3.Transform(new Vector3(x, y, 0f), o.Parent!.LocalToWorld);

    // ----- painting -----------------------------------------------------------------------------------

    /// <summary>Waits for a brush to land and wobble, taps it, and waits for its handle to start.</summary>
    public S6_BrushDrag TakeBrush(string name)
    {
        UntilBrushWaits(name);
        PressAt(this[name].Require<Box2DCollider>().Bounds.Centre);
        Release();
        Until(() => this[name].GetComponent<S6_BrushDrag>() != null, 2, name + "'s handle");
        Step(); // the handle starts, and takes its home, in the next frame
        return this[name].Require<S6_BrushDrag>();
    }

    /// <summary>Until the brush has landed in its tin and wobbles, waiting for a tap.</summary>
    public void UntilBrushWaits(string name) =>
        Until(() => S6_ExteriorDecor.BtnsEnable && this[name].GetComponent<ButtonEffect1>() != null, 10, name + " to land");

    /// <summary>Presses the brush where it rests and moves it to a point of its parent's space (one frame each).</summary>
    public void HoldBrushAt(string brush, float x, float y)
    {
        PressAt(this[brush].Position);
        DragTo(InParentOf(this[brush], x, y));
    }

    /// <summary>With the brush held, moves it to and fro across the middle of its area until the handle is gone.</summary>
    public int PaintAway(string brush, double limit = 20)
    {
        var stage = S6_BrushDrag.Stages[S6_ExteriorDecor.PaintCount]!;
        var y = (stage.MinY + stage.MaxY) / 2f;
        var frames = 0;
        for (; this[brush].GetComponent<S6_BrushDrag>() != null; frames++)
        {
            if (frames > limit * 60) Assert.Fail("the surface never got done");
            var x = stage.MinX + (stage.MaxX - stage.MinX) * (frames % 2 == 0 ? 0.3f : 0.6f);
            DragTo(InParentOf(this[brush], x, y));
        }
        return frames;
    }

    /// <summary>Paints the front and then the shed.</summary>
    public void PaintBoth()
    {
        foreach (var brush in new[] { "Brush", "Brush2" })
        {
            TakeBrush(brush);
            HoldBrushAt(brush, 3f, 3f);
            PaintAway(brush);
            Release();
        }
    }

    // ----- the chain and the signboard ------------------------------------------------------------------

    /// <summary>Waits until the chain has come in with a decoration and can be taken.</summary>
    public void UntilChainReady(double limit = 10) =>
        Until(() => this["Chains"].GetComponent<S6_ChainDrag>() != null, limit, "the chain to come in");

    /// <summary>Takes the chain by its grip and steers it in small steps until the grip is over the outline.</summary>
    public void PlaceDecoration()
    {
        UntilChainReady();
        Step();
        var n = S6_ExteriorDecor.ObjCount;
        var grip = this["Chains"].Require<Box2DCollider>().Bounds.Centre;
        var target = this["ShadeObj" + n].Position;
        PressAt(grip);
        for (var i = 1; i <= 60 && S6_ExteriorDecor.ObjCount == n && this["Chains"].GetComponent<S6_ChainDrag>() != null; i++)
            DragTo(Vector3.Lerp(grip, target, MathF.Min(1f, i / 40f)));
        Release();
        Assert.Null(this["Chains"].GetComponent<S6_ChainDrag>());
    }

    /// <summary>Waits for signboard piece k to rise, then drags it onto its outline.</summary>
    public void PlacePiece(int k)
    {
        Until(() => Engine.TryFind("Board" + k)?.GetComponent<S6_ChainDrag>() != null, 5, "piece " + k);
        Step();
        PressAt(this["Board" + k].Position);
        DragTo(this["BoardShade" + k].Position);
        Release();
    }

    /// <summary>The frame of the nth time a debug line was written.</summary>
    public long FrameOf(string line, int nth = 1) =>
        Engine.Trace.Events.Where(e => e.Kind == "log" && e.Text == line).Skip(nth - 1).First().F;
}
