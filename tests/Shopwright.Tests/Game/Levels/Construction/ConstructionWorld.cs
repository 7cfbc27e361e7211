using System.Numerics;
using Shopwright.Levels.Construction;
using Shopwright.Platform;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Construction;

/// <summary>The level's director reference and trowel flag are class-wide, so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConstructionCollection
{
    public const string Name = "construction";
}

/// <summary>The real "Sceen3", and the ways a player gets through it.</summary>
public sealed class ConstructionWorld : LevelWorld
{
    /// <summary>A fresh run of the game: no director of an earlier world is left for the scene start to keep.</summary>
    public ConstructionWorld() : base("Sceen3") => S3_ShopBuilding.Script3 = null;

    public S3_ShopBuilding Director => this["Shop Building"].Require<S3_ShopBuilding>();

    public int Layer => Director.LayerCount;

    /// <summary>The scene clock of the frame just run.</summary>
    public double Ran => Time - 1 / 60.0;

    /// <summary>The middle of an object's 2D box collider, where the director's tap tests look.</summary>
    public Vector3 TapPoint(string name) => this[name].Require<Box2DCollider>().Bounds.Centre;

    /// <summary>A press and a release on a world point (the press frame, then the release frame).</summary>
    public void TapAt(Vector3 world)
    {
        PressAt(world);
        Release();
    }

    /// <summary>Waits for the mixer to be tappable and taps it.</summary>
    public void TapMixer()
    {
        Until(() => this["Mixer"].Require<Box2DCollider>().Enabled, 10, "the mixer to arrive");
        TapAt(TapPoint("Mixer"));
    }

    /// <summary>Waits until the trowel can be tapped (the director's flag is up and it is home), and taps it.</summary>
    public void TapTrowel()
    {
        Until(() => S3_ShopBuilding.BtnActive, 20, "the trowel to be tappable");
        TapAt(this["Kandi"].Position);
    }

    /// <summary>Waits for the trowel's handle (and its start), then drags the trowel onto the current mark.</summary>
    public void SpreadLayer()
    {
        Until(() => this["Kandi"].GetComponent<S3_KandiDrag>() != null, 5, "the trowel's handle");
        Step();
        PressAt(this["Kandi"].Position);
        DragTo(this["Kandi Shadow" + Layer].Position);
        Release();
    }

    /// <summary>The chain now carrying a piece, once its handle has started.</summary>
    public SceneObject SteerableChain(double limit = 10)
    {
        SceneObject? chain = null;
        Until(() => (chain = WithHandle("Chains") ?? WithHandle("Chains2")) != null, limit, "a chain to slide in");
        Step();
        return chain!;
    }

    private SceneObject? WithHandle(string name) =>
        Engine.TryFind(name) is { } o && o.GetComponent<S3_WallDrag>() != null ? o : null;

    /// <summary>Where the chain's box (over the hanging piece) is now.</summary>
    public static Vector3 Carried(SceneObject chain) => chain.LocalToWorldPoint(chain.Require<Box3DCollider>().Centre);

    /// <summary>Takes the chain by its piece and moves it in small steps until the piece meets its outline.</summary>
    public void PlacePiece()
    {
        var chain = SteerableChain();
        var before = Logs("wall collide");
        var grab = Carried(chain);
        PressAt(grab);
        var target = this["WallSample" + Layer].Position;
        var at = grab;
        for (var i = 0; i < 200 && Logs("wall collide") == before; i++)
        {
            var d = target - at;
            d.Z = 0;
            at += d.Length() <= 0.1f ? d : Vector3.Normalize(d) * 0.1f;
            DragTo(at);
        }
        Release();
        Assert.Equal(before + 1, Logs("wall collide"));
    }

    /// <summary>Plays from the start to the moment the trowel first waits for a tap.</summary>
    public void CastTheBase()
    {
        TapMixer();
        Until(() => S3_ShopBuilding.BtnActive, 15, "the trowel");
    }

    /// <summary>One whole layer: tap the trowel, spread the layer, place the wall (or the piece of a roof layer).</summary>
    public void BuildLayer()
    {
        if (Layer <= 11)
        {
            TapTrowel();
            SpreadLayer();
        }
        PlacePiece();
        var n = Layer;
        Until(() => Layer == n + 1, 5, "the layer number to rise");
    }
}
