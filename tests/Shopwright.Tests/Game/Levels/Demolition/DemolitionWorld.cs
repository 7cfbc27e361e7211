using System.Numerics;
using Shopwright.Levels.Demolition;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Demolition;

/// <summary>The level's counters are class-wide (and so is the music keeper), so its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemolitionCollection
{
    public const string Name = "demolition";
}

/// <summary>The real "Sceen1", and the ways a player gets through it.</summary>
public sealed class DemolitionWorld() : LevelWorld("Sceen1")
{
    public S1_DemolishShop Director => this["Demolish Shop"].Require<S1_DemolishShop>();

    // ----- playing the level --------------------------------------------------------------------------

    /// <summary>The cone or ribbon now offered, once it has landed and its handle has started.</summary>
    public SceneObject Offered()
    {
        SceneObject? found = null;
        Until(() => (found = WithHandle()) != null, 10, "a cone or ribbon to be offered");
        Step(); // the handle starts, and takes its home, in the next frame
        return found!;
    }

    private SceneObject? WithHandle()
    {
        foreach (var name in CordonNames)
            if (Engine.TryFind(name) is { } o && o.GetComponent<S1_ConeDrag>() != null) return o;
        return null;
    }

    public static readonly string[] CordonNames =
        { "cone1", "cone2", "cone3", "cone4", "cone5", "ribbon1", "ribbon2", "ribbon3", "ribbon4" };

    /// <summary>The outline a cone or ribbon belongs on.</summary>
    public SceneObject OutlineOf(SceneObject item) =>
        this[item.Name.StartsWith("cone", StringComparison.Ordinal) ? "Cone Shadow" + item.Name[4..] : "RibbonShade" + item.Name[6..]];

    /// <summary>Takes the offered object and drags it straight onto its outline (placed during the drag), then lets go.</summary>
    public SceneObject PlaceOffered()
    {
        var item = Offered();
        PressAt(item.Position);
        DragTo(OutlineOf(item).Position);
        Release();
        return item;
    }

    /// <summary>Puts all five cones and four ribbons in place.</summary>
    public void PlaceCordon()
    {
        for (var i = 0; i < CordonNames.Length; i++) PlaceOffered();
    }

    /// <summary>Waits for the wrecking ball to hang nearly still, straight below the crane's hook.</summary>
    public void UntilBallCalm() =>
        Until(() => this["WreckingBall"].Require<Body2D>().Velocity.Length() < 0.15f
                    && MathF.Abs(this["WreckingBall"].Position.X - this["ChainHook"].Position.X) < 0.08f,
            20, "the ball to calm down");

    /// <summary>With the ball hanging still, one smash: it swings back into the wall once. Waits for the hit.</summary>
    public void HitOnce()
    {
        UntilBallCalm();
        var before = Hits;
        Click("Smashbtn");
        Until(() => Hits > before, 3, "a hit after a smash");
    }

    /// <summary>Runs the action inside the next frame's updates, as a script would; returns that frame's clock.</summary>
    public double DuringNextFrame(Action action)
    {
        Engine.CreateObject("test hand").AddComponent<RunsOnce>().Act = action;
        var at = Time;
        Step();
        return at;
    }

    public sealed class RunsOnce : Component
    {
        public Action? Act;
        protected override void Update()
        {
            Act?.Invoke();
            Act = null;
        }
    }

    // ----- the trace ----------------------------------------------------------------------------------

    public int Hits => Logs("Hit");
}
