using System.Numerics;
using Shopwright.Platform;
using Shopwright.Platform.Physics;

namespace Shopwright.Tests.Physics;

/// <summary>A headless engine on a throwaway content folder, with an empty scene and helpers to build bodies.</summary>
public sealed class PhysicsWorld : IDisposable
{
    public PhysicsWorld(string scene = "t")
    {
        Root = _folder.Path;
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
        Engine = new Engine(new EngineOptions { ContentRoot = Root, ComponentAssemblies = { typeof(PhysicsWorld).Assembly } });
        Engine.NewEmptyScene(scene);
    }

    private readonly TempFolder _folder = new("physics");

    public string Root { get; }
    public Engine Engine { get; }
    public Physics2D Physics => Engine.CurrentScene.GetSystem<Physics2D>();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Engine.Step();
    }

    public SceneObject Object(string name, Vector2 at, SceneObject? parent = null)
    {
        var o = Engine.CreateObject(name, parent);
        o.Position = new Vector3(at, o.Position.Z);
        return o;
    }

    /// <summary>A ball: a circle collider on a dynamic body (or on nothing when <paramref name="kind"/> is null).</summary>
    public SceneObject Ball(string name, Vector2 at, float radius = 0.5f, float mass = 1f, BodyKind? kind = BodyKind.Dynamic, bool trigger = false)
    {
        var o = Object(name, at);
        var c = o.AddComponent<Circle2DCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        if (kind is { } k)
        {
            var b = o.AddComponent<Body2D>();
            b.Kind = k;
            b.Mass = mass;
        }
        return o;
    }

    /// <summary>A box collider on an object (a body of that kind when given).</summary>
    public SceneObject Box(string name, Vector2 at, Vector2 size, bool trigger = false, BodyKind? kind = null)
    {
        var o = Object(name, at);
        var c = o.AddComponent<Box2DCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (kind is { } k) o.AddComponent<Body2D>().Kind = k;
        return o;
    }

    /// <summary>Hangs <paramref name="o"/> on a hinge at a local anchor, connected to another object (or the world).</summary>
    public static Hinge2D Hang(SceneObject o, Vector2 anchor, SceneObject? to, Vector2 connectedAnchor)
    {
        var h = o.AddComponent<Hinge2D>();
        h.Anchor = anchor;
        h.ConnectedTo = to;
        h.ConnectedAnchor = connectedAnchor;
        return h;
    }

    public static Vector2 At(SceneObject o) => new(o.Position.X, o.Position.Y);

    public void Dispose()
    {
        Engine.Dispose();
        _folder.Dispose();
    }
}

/// <summary>Writes down every trigger entry its object gets, by the other collider's object name.</summary>
public sealed class HitLog : Component, ITrigger2DHandler, ITrigger3DHandler
{
    public readonly List<string> Hits = new();
    public Action<Collider>? OnHit;

    public void OnTrigger2DEnter(Collider2D other) { Hits.Add(other.Owner.Name); OnHit?.Invoke(other); }
    public void OnTrigger3DEnter(Collider other) { Hits.Add(other.Owner.Name); OnHit?.Invoke(other); }
}

/// <summary>Runs a piece of script every frame (in the update phase, as game scripts and tweens do).</summary>
public sealed class EveryFrame : Component
{
    public Action<EveryFrame>? Run;
    public int Frame;
    public float Dt => DeltaTime;

    protected override void Update()
    {
        Run?.Invoke(this);
        Frame++;
    }
}
