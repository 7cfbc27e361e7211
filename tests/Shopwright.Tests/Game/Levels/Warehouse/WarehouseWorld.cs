using System.Numerics;
using Shopwright.Levels.Warehouse;
using Shopwright.Platform;
using Shopwright.Tests.TestKit;

namespace Shopwright.Tests.Warehouse;

/// <summary>The level's counters are class-wide, so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WarehouseCollection
{
    public const string Name = "warehouse";
}

/// <summary>The real "Sceen2", and the ways a player gets through it.</summary>
public sealed class WarehouseWorld() : LevelWorld("Sceen2")
{
    public S2_WareHouse Director => this["WareHouse"].Require<S2_WareHouse>();

    public SceneObject Truck => this["body"];
    public SceneObject Tractor => this["Tractor"];

    /// <summary>Holds the first move button until the truck has arrived and the camera has panned along.</summary>
    public void DriveTruckIn() => DriveWith("RightBtn");

    /// <summary>Whether the object has a handle of that kind now.</summary>
    public static bool HasHandle<T>(SceneObject o) where T : Component => o.GetComponent<T>() is { IsDestroyed: false };

    /// <summary>Takes a brick from the pallet and drags it straight onto the slot that shows (loaded during the drag), then lets go.</summary>
    public void LoadBrick(int k)
    {
        var brick = this["brick" + k];
        Until(() => HasHandle<S2_BricksDrag>(brick), 5, "brick" + k + " to be draggable");
        Step(); // the handle starts, and takes its home, in the next frame
        PressAt(brick.Position);
        DragTo(this["ShadowBrick" + S2_WareHouse.BrickCount].Position);
        Release();
    }

    public void LoadAllBricks()
    {
        for (var k = 1; k <= 6; k++) LoadBrick(k);
    }

    /// <summary>Holds the first move button while the camera's clip takes the loaded truck away, until it has gone.</summary>
    public void DriveTruckAway()
    {
        Until(() => IsUp("RightBtn"), 5, "the first move button to come back");
        HoldButton("RightBtn");
        Until(() => Logs("brickout") == 1, 10, "the truck to leave");
        Release();
    }

    /// <summary>Plays up to the materials: the truck in, loaded and away, the tractor and its mixer in.</summary>
    public void BringTheMixer()
    {
        DriveTruckIn();
        LoadAllBricks();
        DriveTruckAway();
        DriveWith("RightBtn2");
    }

    /// <summary>The middle of the mixer's mouth in world space (where the mixer stands now).</summary>
    public Vector3 Mouth => this["Materials"].LocalToWorldPoint(S2_MaterialDrag.MouthCentre);

    /// <summary>Takes a material as soon as it can be taken, drags it into the mixer's mouth and lets go.</summary>
    public void DropMaterial(int k)
    {
        var material = this["MaterialObj" + k];
        Until(() => HasHandle<S2_MaterialDrag>(material), 10, "MaterialObj" + k + " to be draggable");
        Step();
        PressAt(material.Position);
        DragTo(Mouth);
        Release();
    }

    /// <summary>The offset that, added to <paramref name="from"/>, gives exactly <paramref name="want"/> (the two are close).</summary>
    public static float Exactly(float from, float want)
    {
        var off = want - from;
        while (from + off < want) off = MathF.BitIncrement(off);
        while (from + off > want) off = MathF.BitDecrement(off);
        Assert.Equal(want, from + off);
        return off;
    }
}
