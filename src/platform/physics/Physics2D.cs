using System.Runtime.CompilerServices;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AabbBox = nkast.Aether.Physics2D.Collision.AABB;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;

namespace Shopwright.Platform.Physics;

/// <summary>The scene's 2D physics world. Made on first use; gravity (0, -9.81).</summary>
/// <remarks>
/// <para>Made when a <see cref="Body2D"/>, a <see cref="Hinge2D"/> or any 2D collider wakes in the scene. It
/// steps once per frame by the engine's fixed step, in the physics phase, and is deterministic: the same
/// scene built in the same order gives the same motion.</para>
/// <para>Every enabled 2D collider on an active object (not under a canvas) is a shape of the world: on its
/// object's <see cref="Body2D"/> when it has an enabled one, otherwise on a body that follows the object's
/// transform each step (kinematic), so a trigger box on a tween-moved object moves with it. Collider sizes
/// scale with the object's world scale. Whatever changes (colliders or bodies added, removed, enabled,
/// disabled, resized; objects activated, deactivated or destroyed) takes effect at the next step.</para>
/// <para>Trigger contacts: after each step, every pair of 2D colliders of which at least one is a trigger and
/// whose shapes have begun to overlap (this step, not in the previous one) calls
/// <see cref="ITrigger2DHandler.OnTrigger2DEnter"/> on every enabled handler component of both objects, each
/// with the other collider, inside the engine's guard. Leaving and coming back counts again. Shapes of one
/// object never count against each other, nor do two hinged bodies (unless the hinge collides connected), nor
/// ignored pairs. A collider disabled (or removed) inside a call counts no more hits from then on.</para>
/// </remarks>
public sealed class Physics2D : SceneSystem
{
    // Bodies move at most this far (units, radians) in one step by velocity; a kinematic object that jumps
    // further is put there at once.
    private const float FollowJump = 1.5f;
    // The part of a body's angular drag that also damps its swing on hinges: 1 leaves a lively swing,
    // 5000 stops one within a frame or two.
    private const float SwingDragShare = 1f / 20f;

    public override SystemPhase Phase => SystemPhase.Physics;
    public Vector2 Gravity = new(0f, -9.81f);

    /// <summary>
    /// Shapes made so far: one for each collider taking part, and one each time a collider's kind changes (or its
    /// size, on a body that falls or stands still; any other shape is resized in place).
    /// </summary>
    internal long ShapesMade { get; private set; }

    private World? _world;
    private Body? _ground;
    private int _stamp;
    private static int s_walks;
    private int _nextSerial;

    private readonly List<WorldBody> _bodies = new();
    private readonly Dictionary<SceneObject, WorldBody> _bodyOf = new();
    private readonly Dictionary<Collider2D, WorldShape> _shapeOf = new();
    private readonly List<Hinge2D> _hinges = new();
    private readonly Dictionary<Hinge2D, Pin> _pinOf = new();
    private readonly HashSet<ColliderPair> _ignored = new();

    private readonly BeginContacts<Collider2D> _contacts = new(
        static c => c is ITrigger2DHandler,
        static (h, other) => ((ITrigger2DHandler)h).OnTrigger2DEnter(other),
        nameof(ITrigger2DHandler.OnTrigger2DEnter));
    // The shapes in the world by the order they were made, and their boxes this step (the trigger search).
    private readonly List<WorldShape> _bySerial = new();
    private AabbBox[] _boxes = [];
    private bool _shapesChanged = true;
    private int _sensorCount;
    private readonly Dictionary<int, int> _slotOfSerial = new();
    private int[] _byLeft = [], _byBottom = [];
    private int _byLeftCount = -1;
    private readonly List<int> _near = new(64); // room for the boxes near one trigger: a quiet step makes nothing
    // Everything is tried again at the next search (the shapes or the joints changed since the last one).
    private bool _searchAll = true;
    private int _searchedTopology = -1;
    private readonly Queue<Body> _walkBodies = new();
    // Kept for the steps that drop shapes, pins or ignored pairs, so those steps make nothing.
    private readonly List<WorldShape> _drop = new(16);
    private readonly List<Pin> _stale = new(16);
    private readonly List<ColliderPair> _unpair = new(16);
    private readonly Dictionary<Body, Body> _holdOf = new();
    // What the last walk of the tree found: the live colliders with their bodies, in tree order, and the
    // hinges' connected objects then. Until the tree changes (or a hinge is pointed elsewhere) a step only
    // checks these for new sizes, anchors and settings instead of walking every object again.
    private readonly List<(WorldBody Body, Collider2D Collider, WorldShape Shape)> _liveShapes = new();
    private readonly List<SceneObject?> _hingeTargets = new();
    private readonly List<(WorldBody A, WorldBody? B, bool Holds)> _hingeLinks = new();
    private readonly List<Pin?> _hingePins = new();
    private int _walkedVersion = -1;
    // Bumped whenever a joint is made or dropped or a body changes type: the holds are worked out again then.
    private int _topology, _holdsTopology = -1;
    private Vector2 _appliedGravity;
    private bool _gravityChanged;

    /// <summary>Contacts between these two colliders are ignored (no push, no trigger call).</summary>
    /// <remarks>Takes effect at the next step and lasts while both colliders exist; pass false to undo.</remarks>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        var changed = ignore ? _ignored.Add(new ColliderPair(a, b)) : _ignored.Remove(new ColliderPair(a, b));
        if (!changed) return;
        // Contacts already made between the two are only dropped when their shapes are made anew.
        if (_shapeOf.TryGetValue(a, out var sa)) sa.Rebuild = true;
        if (_shapeOf.TryGetValue(b, out var sb)) sb.Rebuild = true;
    }

    /// <summary>Whether contacts between the two colliders are being ignored.</summary>
    public bool IsIgnoring(Collider2D a, Collider2D b) => _ignored.Contains(new ColliderPair(a, b));

    // The per-frame paths are compiled fully optimised at once (here and below): a fast headless run is over
    // before the runtime would get round to optimising them on its own.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected internal override void Step(float dt)
    {
        var world = _world ??= MakeWorld();
        world.Gravity = AVector2.Zero; // gravity is applied per body, scaled by its GravityScale

        Sync();
        BeforeStep(dt);
        world.Step(dt);
        AfterStep();
        FindTriggerContacts();
        _contacts.CallHandlers(Engine);
    }

    protected internal override void Unloaded()
    {
        foreach (var b in _bodies) b.Driver?.Detach();
        _bodies.Clear();
        _bodyOf.Clear();
        _shapeOf.Clear();
        _hinges.Clear();
        _pinOf.Clear();
        _ignored.Clear();
        _contacts.Clear();
        _liveShapes.Clear();
        _hingeTargets.Clear();
        _hingeLinks.Clear();
        _hingePins.Clear();
        _walkedVersion = -1;
        _bySerial.Clear();
        _shapesChanged = true;
        _world = null;
        _ground = null;
    }

    private World MakeWorld()
    {
        var world = new World(AVector2.Zero);
        // Trigger shapes are kept out of the world altogether (see SyncShape): only solid shapes meet here.
        world.ContactManager.ContactFilter = (fa, fb) =>
            fa.Tag is not WorldShape a || fb.Tag is not WorldShape b || _ignored.Count == 0 || !_ignored.Contains(new ColliderPair(a.Collider, b.Collider));
        _ground = world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        return world;
    }

    // ----- keeping the world in step with the scene --------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Sync()
    {
        _gravityChanged = Gravity != _appliedGravity;
        _appliedGravity = Gravity;
        var walked = _walkedVersion != Engine.TreeVersion || HingesRepointed();
        if (walked) Walk();
        else
        {
            // The same colliders as at the last walk: only their sizes and settings may have changed.
            foreach (var (wb, col, shape) in _liveShapes)
                if (shape.Rebuild || !shape.IsMade || !shape.Key.Equals(ShapeKey.Of(col))) SyncShape(wb, col);
        }
        foreach (var b in _bodies) UpdateBody(b);
        SyncPins(walked);
    }

    private bool HingesRepointed()
    {
        for (var i = 0; i < _hinges.Count; i++)
            if (_hinges[i].ConnectedTo != _hingeTargets[i]) return true;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Walk()
    {
        _walkedVersion = Engine.TreeVersion;
        // Unique across worlds, so a hinge on an object kept from an earlier scene never looks freshly found.
        _stamp = Interlocked.Increment(ref s_walks);
        _hinges.Clear();
        _liveShapes.Clear();
        var roots = Engine.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveSelf && !root.IsDestroyed && root.GetComponent<Canvas>() == null) Visit(root);
        }

        // A hinge's connected object takes part even with nothing of its own (its transform carries it).
        _hingeTargets.Clear();
        foreach (var h in _hinges)
        {
            _hingeTargets.Add(h.ConnectedTo);
            h.WalkStamp = _stamp;
            if (h.ConnectedTo is { } to && Usable(to) && (!_bodyOf.TryGetValue(to, out var wb) || wb.Stamp != _stamp))
                Ensure(to, null);
        }

        SweepBodies();
    }

    private static bool Usable(SceneObject o) => !o.IsDestroyed && o.ActiveInHierarchy && !o.IsOnCanvas();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Visit(SceneObject o)
    {
        Body2D? driver = null;
        var wanted = false;
        var list = o.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsRemoved || !c.Enabled) continue;
            switch (c)
            {
                case Body2D b: driver ??= b; wanted = true; break;
                case Collider2D: wanted = true; break;
                case Hinge2D h: _hinges.Add(h); wanted = true; break;
            }
        }
        if (wanted)
        {
            var wb = Ensure(o, driver);
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Collider2D col && !col.IsRemoved && col.Enabled)
                {
                    _liveShapes.Add((wb, col, SyncShape(wb, col)));
                }
        }
        for (var i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf) Visit(child);
        }
    }

    private WorldBody Ensure(SceneObject o, Body2D? driver)
    {
        if (!_bodyOf.TryGetValue(o, out var wb))
        {
            var p = o.Position;
            var native = _world!.CreateBody(new AVector2(p.X, p.Y), o.Rotation * PhysicsUnits.DegToRad, BodyType.Kinematic);
            wb = new WorldBody(o, native) { Fresh = true };
            native.Tag = wb;
            _bodies.Add(wb);
            _bodyOf.Add(o, wb);
        }
        wb.Stamp = _stamp;
        if (wb.Driver != driver)
        {
            wb.Driver?.Detach();
            wb.Driver = driver;
            wb.MassDirty = true;
            wb.DriverChanged = true;
        }
        return wb;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private WorldShape SyncShape(WorldBody wb, Collider2D col)
    {
        var key = ShapeKey.Of(col);
        if (_shapeOf.TryGetValue(col, out var shape))
        {
            if (shape.IsMade && (shape.Rebuild || !shape.Key.Equals(key)))
            {
                if (!shape.Rebuild && shape.TryReshape(key)) { shape.Stamp = _stamp; return shape; }
                Unmake(shape);
            }
        }
        else
        {
            shape = new WorldShape(col, _nextSerial++, wb);
            _shapeOf.Add(col, shape);
        }
        shape.Stamp = _stamp;
        if (shape.IsMade) return shape;
        shape.Key = key;
        shape.Rebuild = false;
        var centre = new AVector2(key.Cx, key.Cy);
        if (key.Trigger)
        {
            // A trigger pushes nothing and weighs nothing, and its contacts are found by the search after each
            // step: it is a shape of its body's frame that the library never sees (no contacts kept and tested
            // for it every step), made as the library makes a fixture's shape.
            if (key.IsCircle) shape.Loose = new CircleShape(key.A, 1f) { Position = centre };
            else
            {
                var corners = PolygonTools.CreateRectangle(key.A, key.B);
                corners.Translate(ref centre);
                shape.Loose = new PolygonShape(corners, 1f);
            }
        }
        else
        {
            var f = key.IsCircle
                ? wb.Native.CreateCircle(key.A, 1f, centre)
                : wb.Native.CreateRectangle(key.A * 2f, key.B * 2f, 1f, centre);
            f.Tag = shape;
            shape.Fixture = f;
            wb.MassDirty = true;
        }
        wb.Shapes.Add(shape);
        _shapesChanged = true;
        ShapesMade++;
        // Its outline for the overlap test, made with the shape rather than the first time two shapes meet.
        _ = shape.Proxy();
        return shape;
    }

    /// <summary>Takes a shape out of its body (out of the world, for a solid one).</summary>
    private void Unmake(WorldShape shape)
    {
        var wb = shape.Body;
        if (shape.Fixture != null)
        {
            if (wb.Native.World != null) wb.Native.Remove(shape.Fixture);
            shape.Fixture = null;
            wb.MassDirty = true;
        }
        shape.Loose = null;
        wb.Shapes.Remove(shape);
        _shapesChanged = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SweepBodies()
    {
        // Shapes whose collider is gone, disabled, or on an object that no longer takes part; taken out in
        // the order they were made, so the world changes the same way every run.
        var drop = _drop;
        drop.Clear();
        foreach (var shape in _shapeOf.Values)
            if (shape.Stamp != _stamp) drop.Add(shape);
        if (drop.Count > 0)
        {
            drop.Sort(static (x, y) => x.Serial.CompareTo(y.Serial));
            foreach (var shape in drop)
            {
                if (shape.Body.Stamp == _stamp) Unmake(shape);
                else { shape.Fixture = null; shape.Loose = null; }
                _shapesChanged = true;
                _shapeOf.Remove(shape.Collider);
                var col = shape.Collider;
                if (col.IsDestroyed) ForgetIgnored(col);
            }
            drop.Clear();
        }

        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            var wb = _bodies[i];
            if (wb.Stamp == _stamp) continue;
            wb.Driver?.Detach();
            wb.Driver = null;
            _world!.Remove(wb.Native); // takes its fixtures and joints with it
            _topology++;
            _shapesChanged = true;
            _bodies.RemoveAt(i);
            _bodyOf.Remove(wb.Owner);
        }
    }

    /// <summary>Forgets every ignored pair with a collider that is gone.</summary>
    private void ForgetIgnored(Collider2D gone)
    {
        _unpair.Clear();
        foreach (var pair in _ignored)
            if (pair.A == gone || pair.B == gone) _unpair.Add(pair);
        foreach (var pair in _unpair) _ignored.Remove(pair);
        _unpair.Clear();
    }

    private static BodyType TypeFor(Body2D? driver) => driver?.Kind switch
    {
        BodyKind.Dynamic => BodyType.Dynamic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Kinematic,
    };

    private void UpdateBody(WorldBody wb)
    {
        var n = wb.Native;
        var d = wb.Driver;
        var type = TypeFor(d);
        if (n.BodyType != type) { n.BodyType = type; wb.MassDirty = true; _topology++; }
        if (wb.MassDirty && type != BodyType.Static) n.Awake = true; // a new kind, weight or shape moves it on
        if (d != null && type == BodyType.Dynamic)
        {
            n.LinearDamping = MathF.Max(0f, d.LinearDrag);
            n.AngularDamping = MathF.Max(0f, d.AngularDrag);
            if (n.FixedRotation != d.FixedRotation) { n.FixedRotation = d.FixedRotation; wb.MassDirty = true; }
            if (wb.MassDirty || d.Mass != wb.AppliedMass) ApplyMass(wb, d);
            if (d.GravityScale != wb.AppliedGravityScale || _gravityChanged)
            {
                wb.AppliedGravityScale = d.GravityScale;
                n.Awake = true; // a resting body feels a new pull
            }
        }
        else
        {
            n.LinearDamping = 0f;
            n.AngularDamping = 0f;
        }
        wb.MassDirty = false;
        if (wb.DriverChanged)
        {
            wb.DriverChanged = false;
            d?.Attach(n);
        }
    }

    /// <summary>Spreads the body's mass over its solid shapes (triggers weigh nothing).</summary>
    private static void ApplyMass(WorldBody wb, Body2D d)
    {
        var n = wb.Native;
        var solid = false;
        foreach (var f in n.FixtureList)
        {
            // Setting the density works the shape's weight out from its size now (it may have been resized in place).
            f.Shape.Density = f.IsSensor ? 0f : 1f;
            solid |= !f.IsSensor;
        }
        n.ResetMassData();
        var mass = d.Mass > 0f ? d.Mass : 1f;
        if (solid)
        {
            var area = n.Mass;
            var inertia = n.Inertia;
            n.Mass = mass;
            if (!d.FixedRotation) n.Inertia = inertia * mass / area;
        }
        else
        {
            // No solid shape: the mass sits at the origin as a small disc, so a hinged link still turns.
            n.Mass = mass;
            if (!d.FixedRotation) n.Inertia = 0.5f * mass * 0.25f * 0.25f;
        }
        wb.AppliedMass = d.Mass;
        n.Awake = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncPins(bool walked)
    {
        if (walked)
        {
            // Which hinges hold, and what: it changes only with the tree, so it is worked out at a walk.
            var stale = _stale;
            stale.Clear();
            foreach (var (h, pin) in _pinOf)
                if (h.IsRemoved || !h.Enabled || h.WalkStamp != _stamp) stale.Add(pin);
            if (stale.Count > 0)
            {
                stale.Sort(static (x, y) => x.Serial.CompareTo(y.Serial));
                foreach (var pin in stale) { RemoveJoint(pin); _pinOf.Remove(pin.Hinge); }
                stale.Clear();
            }
            _hingeLinks.Clear();
            _hingePins.Clear();
            foreach (var h in _hinges)
            {
                var a = _bodyOf[h.Owner];
                WorldBody? b = null;
                var holds = true;
                if (h.ConnectedTo is { } to)
                    holds = Usable(to) && _bodyOf.TryGetValue(to, out b) && b != a;
                _hingeLinks.Add((a, holds ? b : null, holds));
                if (!holds && _pinOf.Remove(h, out var old)) RemoveJoint(old);
                _hingePins.Add(holds && _pinOf.TryGetValue(h, out var kept) ? kept : null);
            }
        }

        for (var i = 0; i < _hinges.Count; i++)
        {
            var h = _hinges[i];
            var (a, b, holds) = _hingeLinks[i];
            if (!holds) continue;

            var bodyB = b?.Native ?? _ground!;
            if (h.AutoConnectedAnchor && !h.AnchorConfigured)
            {
                var w = h.Owner.LocalToWorldPoint(new Vector3(h.Anchor, 0f));
                if (b == null) h.ConnectedAnchor = new Vector2(w.X, w.Y);
                else if (Matrix4x4.Invert(b.Owner.LocalToWorld, out var inv))
                {
                    var l = Vector3.Transform(new Vector3(w.X, w.Y, b.Owner.Position.Z), inv);
                    h.ConnectedAnchor = new Vector2(l.X, l.Y);
                }
            }
            h.AnchorConfigured = true;

            var key = new PinKey(a.Native, bodyB, Scaled(h.Owner, h.Anchor),
                b == null ? h.ConnectedAnchor : Scaled(b.Owner, h.ConnectedAnchor), h.CollideConnected);
            if (_hingePins[i] is { } pin)
            {
                if (pin.Key.Same(key) && pin.Joint.World != null) continue;
                RemoveJoint(pin);
            }
            var joint = new RevoluteJoint(a.Native, bodyB, PhysicsUnits.ToAether(key.AnchorA), PhysicsUnits.ToAether(key.AnchorB), key.CollideConnected);
            _world!.Add(joint);
            // A new joint pulls at once: what it joins is woken (the library leaves that to the caller).
            if (a.Native.BodyType != BodyType.Static) a.Native.Awake = true;
            if (bodyB.BodyType != BodyType.Static) bodyB.Awake = true;
            _pinOf[h] = _hingePins[i] = new Pin(h, joint, key, _nextSerial++);
            _topology++;
        }
    }

    private void RemoveJoint(Pin pin)
    {
        if (pin.Joint.World != null) _world!.Remove(pin.Joint);
        _topology++;
    }

    private static Vector2 Scaled(SceneObject o, Vector2 local)
    {
        var s = o.WorldScale;
        return new Vector2(local.X * s.X, local.Y * s.Y);
    }

    // ----- the step -----------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BeforeStep(float dt)
    {
        var gravity = PhysicsUnits.ToAether(Gravity);
        foreach (var wb in _bodies)
        {
            var n = wb.Native;
            var o = wb.Owner;
            var d = wb.Driver;
            var p = o.Position;
            var pos = new AVector2(p.X, p.Y);
            var angle = o.Rotation * PhysicsUnits.DegToRad;
            var fresh = wb.Fresh;
            wb.Fresh = false;

            switch (n.BodyType)
            {
                case BodyType.Dynamic:
                {
                    if (!fresh && (o.LocalPosition != wb.LastLocalPosition || o.LocalRotation != wb.LastLocalRotation))
                    {
                        n.SetTransform(pos, angle); // moved by a script: jump there, keep the velocity
                        n.Awake = true;
                    }
                    if (d!.FixedRotation) n.AngularVelocity = 0f;
                    var gs = d.GravityScale;
                    if (d.PendingImpulse != Vector2.Zero) n.ApplyLinearImpulse(PhysicsUnits.ToAether(d.PendingImpulse));
                    if (d.PendingMove is { } target)
                    {
                        // The velocity that, after gravity and damping this step, lands the origin on the target.
                        var want = (PhysicsUnits.ToAether(target) - n.Position) / dt;
                        n.LinearVelocity = want * (1f + dt * n.LinearDamping) - gravity * gs * dt;
                    }
                    // A push wakes the body; gravity is given below, once it is known which bodies move this step.
                    if (d.PendingForce != Vector2.Zero) n.Awake = true;
                    break;
                }
                case BodyType.Kinematic:
                {
                    var target = d?.PendingMove is { } m ? new AVector2(m.X, m.Y) : pos;
                    var move = target - n.Position;
                    var turn = angle - n.Rotation;
                    if (fresh || move.Length() > FollowJump || MathF.Abs(turn) > FollowJump)
                    {
                        if (!fresh) { n.SetTransform(target, angle); n.Awake = true; }
                        n.LinearVelocity = AVector2.Zero;
                        n.AngularVelocity = 0f;
                    }
                    else
                    {
                        n.LinearVelocity = move / dt;
                        n.AngularVelocity = turn / dt;
                    }
                    break;
                }
                default:
                    if (n.Position != pos || n.Rotation != angle)
                    {
                        n.SetTransform(pos, angle);
                        WakeNeighbours(n); // what rests on it or hangs from it moves on
                    }
                    break;
            }
            if (d != null) d.PendingImpulse = Vector2.Zero;
        }

        // Angular drag also damps a hanging body's swing, relative to what holds its hinges (kinematic
        // velocities are set by now, so a held ball keeps up with a moving crane). A body being moved by
        // MovePosition is left to its move.
        FindHolds();
        foreach (var wb in _bodies)
        {
            var n = wb.Native;
            if (n.BodyType != BodyType.Dynamic || wb.Driver is not { AngularDrag: > 0f, PendingMove: null } d || n.JointList == null) continue;
            if (wb.Hold is not { } hold || (!n.Awake && !hold.Awake)) continue; // both at rest: nothing to damp
            var held = hold.GetLinearVelocityFromWorldPoint(n.WorldCenter);
            n.LinearVelocity = held + (n.LinearVelocity - held) * (1f / (1f + dt * d.AngularDrag * SwingDragShare));
        }

        // Bodies at rest sleep (the library's own rule: everything joined to them slow for half a second) and
        // cost nothing until something joined to them moves. Whatever the step will move is woken now, as the
        // step itself would, so that it gets this step's gravity like every moving body.
        WakeJoined();
        foreach (var wb in _bodies)
        {
            if (wb.Driver is not { } d) continue;
            var n = wb.Native;
            if (n.BodyType == BodyType.Dynamic && n.Awake)
            {
                var force = PhysicsUnits.ToAether(d.PendingForce) + gravity * (d.GravityScale * n.Mass);
                if (force != AVector2.Zero) n.ApplyForce(force);
            }
            d.PendingForce = Vector2.Zero;
        }
    }

    /// <summary>Wakes the sleeping bodies that touch or hang from an awake one, as far as they reach.</summary>
    /// <remarks>The same reach as the library's grouping of bodies for a step: joints, and touching solid
    /// contacts, never through a static body.</remarks>
    private void WakeJoined()
    {
        _walkBodies.Clear();
        var sleeping = 0;
        foreach (var wb in _bodies)
        {
            var n = wb.Native;
            if (n.BodyType == BodyType.Static) continue;
            if (n.Awake) _walkBodies.Enqueue(n);
            else sleeping++;
        }
        if (sleeping == 0) { _walkBodies.Clear(); return; }
        while (_walkBodies.Count > 0)
        {
            var b = _walkBodies.Dequeue();
            for (var e = b.JointList; e != null; e = e.Next)
                if (e.Other is { } other && !other.Awake && other.Enabled && other.BodyType != BodyType.Static) WakeAndWalk(other);
            for (var c = b.ContactList; c != null; c = c.Next)
            {
                var contact = c.Contact;
                if (!contact.Enabled || !contact.IsTouching || contact.FixtureA.IsSensor || contact.FixtureB.IsSensor) continue;
                if (c.Other is { } other && !other.Awake && other.BodyType != BodyType.Static) WakeAndWalk(other);
            }
        }

        void WakeAndWalk(Body other)
        {
            other.Awake = true;
            _walkBodies.Enqueue(other);
        }
    }

    private static void WakeNeighbours(Body n)
    {
        for (var e = n.JointList; e != null; e = e.Next) if (e.Other is { } other) other.Awake = true;
        for (var c = n.ContactList; c != null; c = c.Next) if (c.Other is { } other) other.Awake = true;
    }

    /// <summary>
    /// For every dynamic body that hangs through hinges from a kinematic or static body (or the world), the
    /// nearest such body: one walk outwards from all of them at once, so a chain of many links costs one pass
    /// a step rather than a walk of the chain for each link.
    /// </summary>
    private void FindHolds()
    {
        if (_holdsTopology == _topology) return;
        _holdsTopology = _topology;
        _holdOf.Clear();
        _walkBodies.Clear();
        foreach (var wb in _bodies)
        {
            var n = wb.Native;
            if (n.BodyType != BodyType.Dynamic) continue;
            for (var e = n.JointList; e != null; e = e.Next)
            {
                var other = e.Other;
                if (other.BodyType == BodyType.Dynamic || !_holdOf.TryAdd(other, other)) continue;
                _walkBodies.Enqueue(other);
            }
        }
        while (_walkBodies.Count > 0)
        {
            var b = _walkBodies.Dequeue();
            var hold = _holdOf[b];
            for (var e = b.JointList; e != null; e = e.Next)
            {
                var other = e.Other;
                if (other.BodyType != BodyType.Dynamic || !_holdOf.TryAdd(other, hold)) continue;
                _walkBodies.Enqueue(other);
            }
        }
        foreach (var wb in _bodies)
            wb.Hold = wb.Native.BodyType == BodyType.Dynamic && _holdOf.TryGetValue(wb.Native, out var h) ? h : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AfterStep()
    {
        foreach (var wb in _bodies)
        {
            var n = wb.Native;
            var o = wb.Owner;
            var d = wb.Driver;
            if (n.BodyType == BodyType.Dynamic)
            {
                var at = n.Position;
                var angle = n.Rotation;
                var was = o.Position;
                // Asleep, not moved since its object was last set, and the object still there (no parent carried
                // it off): setting it again would change nothing.
                if (!n.Awake && at == wb.WrittenAt && angle == wb.WrittenAngle && o.LocalPosition == wb.LastLocalPosition
                    && o.LocalRotation == wb.LastLocalRotation && was == wb.WrittenPosition && o.Rotation == wb.WrittenRotation)
                {
                    if (d != null) d.PendingMove = null;
                    continue;
                }
                o.Position = new Vector3(at.X, at.Y, was.Z);
                o.Rotation = angle * PhysicsUnits.RadToDeg;
                wb.LastLocalPosition = o.LocalPosition;
                wb.LastLocalRotation = o.LocalRotation;
                wb.WrittenAt = at;
                wb.WrittenAngle = angle;
                wb.WrittenPosition = o.Position;
                wb.WrittenRotation = o.Rotation;
            }
            else if (n.BodyType == BodyType.Kinematic && d?.PendingMove != null)
            {
                var z = o.Position.Z;
                o.Position = new Vector3(n.Position.X, n.Position.Y, z);
            }
            if (d != null) d.PendingMove = null;
        }
    }

    // ----- trigger contacts ---------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerContacts()
    {
        _contacts.BeginStep();
        if (_shapesChanged) ListShapes();
        if (_sensorCount > 0) FindTriggerPairs();
        _contacts.EndStep();
    }

    /// <summary>The shapes in the world in the order they were made, each with its place in that list.</summary>
    private void ListShapes()
    {
        _shapesChanged = false;
        _bySerial.Clear();
        _sensorCount = 0;
        foreach (var shape in _shapeOf.Values)
        {
            if (!shape.IsMade) continue;
            _bySerial.Add(shape);
            if (shape.Loose != null) _sensorCount++;
        }
        _bySerial.Sort(static (x, y) => x.Serial.CompareTo(y.Serial));
        _slotOfSerial.Clear();
        for (var i = 0; i < _bySerial.Count; i++)
        {
            _bySerial[i].Slot = i;
            _slotOfSerial.Add(_bySerial[i].Serial, i);
        }
        _searchAll = true;
        _byLeftCount = -1;
        if (_boxes.Length < _bySerial.Count) _boxes = new AabbBox[Math.Max(_bySerial.Count, _boxes.Length * 2)];
    }

    /// <summary>
    /// Every trigger against every shape whose box reaches it, in the order of the bodies and their shapes, the
    /// others by the order they were made; the shapes' boxes are worked out once a step from where the bodies
    /// are now.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FindTriggerPairs()
    {
        // Only pairs with a shape whose body has moved since the last search are tried again; the others touch
        // as they did (a pair at rest never begins a contact, so the order in which they are kept is of no matter).
        var all = _searchAll || _searchedTopology != _topology;
        _searchAll = false;
        _searchedTopology = _topology;
        foreach (var wb in _bodies)
        {
            var n = wb.Native;
            var at = n.Position;
            var angle = n.Rotation;
            wb.Moved = all || wb.Resized || at != wb.SearchedAt || angle != wb.SearchedAngle;
            wb.Resized = false;
            wb.SearchedAt = at;
            wb.SearchedAngle = angle;
        }
        var count = _bySerial.Count;
        var boxes = _boxes;
        var moved = 0;
        for (var i = 0; i < count; i++)
        {
            var shape = _bySerial[i];
            shape.Moved = shape.Body.Moved;
            if (!shape.Moved) continue;
            moved++;
            shape.Body.Native.GetTransform(out ATransform xf);
            shape.Made.ComputeAABB(out boxes[i], ref xf, 0);
        }
        foreach (var key in _contacts.TouchingBefore)
        {
            if (_slotOfSerial.TryGetValue((int)(key >> 32), out var a) && _slotOfSerial.TryGetValue((int)(key & 0xFFFFFFFF), out var b)
                && !_bySerial[a].Moved && !_bySerial[b].Moved)
                _contacts.StillTouching(key);
        }
        if (moved == 0) return;

        // The shapes by the low edges of their boxes on each axis (nearly in order already from the step before),
        // so that each trigger is tried only against the boxes that reach it along the axis on which fewer do
        // (the links of a hanging chain share their x, not their y).
        if (_byLeft.Length < count)
        {
            _byLeft = new int[Math.Max(count, _byLeft.Length * 2)];
            _byBottom = new int[_byLeft.Length];
        }
        if (_byLeftCount != count)
        {
            for (var i = 0; i < count; i++) _byLeft[i] = _byBottom[i] = i;
            _byLeftCount = count;
        }
        SortByLowEdge(_byLeft, count, alongX: true);
        SortByLowEdge(_byBottom, count, alongX: false);
        float widest = 0f, tallest = 0f;
        for (var i = 0; i < count; i++)
        {
            widest = MathF.Max(widest, boxes[i].UpperBound.X - boxes[i].LowerBound.X);
            tallest = MathF.Max(tallest, boxes[i].UpperBound.Y - boxes[i].LowerBound.Y);
        }

        foreach (var wb in _bodies)
        {
            var shapes = wb.Shapes;
            for (var k = 0; k < shapes.Count; k++)
            {
                var me = shapes[k];
                if (me.Loose == null) continue;
                ref readonly var box = ref boxes[me.Slot];
                // The boxes that reach this one along the axis where fewer do, then tried in the order the shapes
                // were made. Along y the window is a little wider than the overlap test's tolerance needs.
                var fromX = FirstWithLowEdge(_byLeft, count, true, box.LowerBound.X - widest - NearMargin, above: false);
                var toX = FirstWithLowEdge(_byLeft, count, true, box.UpperBound.X + NearMargin, above: true);
                var fromY = FirstWithLowEdge(_byBottom, count, false, box.LowerBound.Y - tallest - 2f * NearMargin, above: false);
                var toY = FirstWithLowEdge(_byBottom, count, false, box.UpperBound.Y + 2f * NearMargin, above: true);
                var (order, from, to) = toY - fromY < toX - fromX ? (_byBottom, fromY, toY) : (_byLeft, fromX, toX);
                _near.Clear();
                for (var m = from; m < to; m++)
                {
                    var j = order[m];
                    var other = _bySerial[j];
                    if ((me.Moved || other.Moved) && other.Body != wb && Near(box, boxes[j])) _near.Add(j);
                }
                if (_near.Count > 1) _near.Sort();
                foreach (var j in _near)
                {
                    var other = _bySerial[j];
                    if (_ignored.Count > 0 && _ignored.Contains(new ColliderPair(me.Collider, other.Collider))) continue;
                    if (Hinged(wb.Native, other.Body.Native)) continue;
                    wb.Native.GetTransform(out ATransform xa);
                    other.Body.Native.GetTransform(out ATransform xb);
                    if (!Overlap(me.Proxy(), other.Proxy(), xa, xb)) continue;
                    // Two triggers find each other twice; the lower serial's object is called first.
                    var (first, second) = me.Serial < other.Serial ? (me, other) : (other, me);
                    _contacts.Touch(first.Serial, first.Collider, second.Serial, second.Collider);
                }
            }
        }
    }

    private static float LowEdge(in AabbBox box, bool alongX) => alongX ? box.LowerBound.X : box.LowerBound.Y;

    /// <summary>Insertion sort of shape slots by their boxes' low edges along one axis.</summary>
    private void SortByLowEdge(int[] order, int count, bool alongX)
    {
        var boxes = _boxes;
        for (var i = 1; i < count; i++)
        {
            var slot = order[i];
            var low = LowEdge(boxes[slot], alongX);
            var k = i - 1;
            while (k >= 0 && LowEdge(boxes[order[k]], alongX) > low) { order[k + 1] = order[k]; k--; }
            order[k + 1] = slot;
        }
    }

    /// <summary>The first place in a sorted order whose box's low edge is at least (or, with <paramref name="above"/>, beyond) a coordinate.</summary>
    private int FirstWithLowEdge(int[] order, int count, bool alongX, float at, bool above)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            var low = LowEdge(_boxes[order[mid]], alongX);
            if (low < at || (above && low == at)) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Whether two boxes touch or come within the overlap test's tolerance of each other.</summary>
    private const float NearMargin = 1e-4f;

    private static bool Near(in AabbBox a, in AabbBox b) =>
        a.LowerBound.X - NearMargin <= b.UpperBound.X && b.LowerBound.X - NearMargin <= a.UpperBound.X
        && a.LowerBound.Y - NearMargin <= b.UpperBound.Y && b.LowerBound.Y - NearMargin <= a.UpperBound.Y;

    private static bool Hinged(Body a, Body b)
    {
        for (var e = a.JointList; e != null; e = e.Next)
            if (e.Other == b && !e.Joint.CollideConnected) return true;
        return false;
    }

    // ----- what the world keeps per object, shape and hinge ---------------------------------------------

    private sealed class WorldBody(SceneObject owner, Body native)
    {
        public readonly SceneObject Owner = owner;
        public readonly Body Native = native;
        public Body2D? Driver;
        /// <summary>Its shapes in the order they were made (as the library lists a body's fixtures).</summary>
        public readonly List<WorldShape> Shapes = new();
        public int Stamp;
        // Where the trigger search last saw it, and whether it has moved since.
        public AVector2 SearchedAt;
        public float SearchedAngle;
        public bool Moved;
        /// <summary>A shape of it was resized in place since the last trigger search.</summary>
        public bool Resized;
        public bool Fresh;
        public bool MassDirty;
        public bool DriverChanged;
        public float AppliedMass = float.NaN;
        /// <summary>What it hangs from, as the last working out of the holds found.</summary>
        public Body? Hold;
        // What the object was last set to from the body (a body at rest whose object stays put is left alone).
        public AVector2 WrittenAt;
        public float WrittenAngle = float.NaN;
        public Vector3 WrittenPosition;
        public float WrittenRotation;
        public float AppliedGravityScale = float.NaN;
        public Vector3 LastLocalPosition = owner.LocalPosition;
        public float LastLocalRotation = owner.LocalRotation;
    }

    private sealed class WorldShape(Collider2D collider, int serial, WorldBody body)
    {
        public readonly Collider2D Collider = collider;
        public readonly int Serial = serial;
        public readonly WorldBody Body = body;
        /// <summary>A solid shape's fixture in the world.</summary>
        public Fixture? Fixture;
        /// <summary>A trigger's shape, kept out of the world.</summary>
        public Shape? Loose;
        public int Slot;
        /// <summary>Its body moved since the trigger search before (so its pairs are tried again).</summary>
        public bool Moved;
        public ShapeKey Key;
        public bool Rebuild;
        public int Stamp;
        private Shape? _proxyOf;
        private DistanceProxy _proxy;

        public bool IsMade => Fixture != null || Loose != null;
        public Shape Made => Fixture?.Shape ?? Loose!;

        /// <summary>
        /// Gives the made shape a new size and centre in place, as a shape made anew with that key would have them
        /// (the same corners in the same order), when nothing but its size and centre changed and nothing hangs on
        /// its weight: a trigger (kept out of the world), or a solid shape on a carried body, which weighs nothing
        /// (its weight is worked out from its shapes again if it starts to fall). False leaves it to be made anew.
        /// </summary>
        public bool TryReshape(in ShapeKey key)
        {
            if (key.IsCircle != Key.IsCircle || key.Trigger != Key.Trigger) return false;
            if (Fixture != null)
            {
                if (Body.Native.BodyType != BodyType.Kinematic) return false;
                Body.MassDirty = true; // wakes it, as a new shape does
            }
            Body.Resized = true; // its pairs are tried again at the next trigger search, as if it had moved
            var made = Made;
            var centre = new AVector2(key.Cx, key.Cy);
            var proxied = _proxyOf == made;
            if (made is CircleShape circle)
            {
                circle.Radius = key.A;
                circle.Position = centre;
                if (proxied)
                {
                    ProxyRadius(ref _proxy) = key.A;
                    ProxyCorners(ref _proxy)[0] = centre;
                }
            }
            else
            {
                // A box's corners keep their sides of its centre (and its edges' normals stay as they are).
                var corners = ((PolygonShape)made).Vertices;
                var proxyCorners = proxied ? ProxyCorners(ref _proxy) : null;
                var oldX = Key.Cx;
                var oldY = Key.Cy;
                for (var i = 0; i < corners.Count; i++)
                {
                    var c = corners[i];
                    var moved = new AVector2((c.X > oldX ? key.A : -key.A) + centre.X, (c.Y > oldY ? key.B : -key.B) + centre.Y);
                    corners[i] = moved;
                    if (proxyCorners != null) proxyCorners[i] = moved;
                }
            }
            Key = key;
            return true;
        }

        // The overlap test's copy of a shape, brought up to date in place with it.
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
        private static extern ref AVector2[] ProxyCorners(ref DistanceProxy proxy);
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
        private static extern ref float ProxyRadius(ref DistanceProxy proxy);

        /// <summary>The shape as the overlap test reads it, made once per shape rather than per test.</summary>
        public ref readonly DistanceProxy Proxy()
        {
            var made = Made;
            if (_proxyOf != made)
            {
                _proxy = new DistanceProxy(made, 0);
                _proxyOf = made;
            }
            return ref _proxy;
        }
    }

    /// <summary>
    /// Whether two shapes touch or overlap: the same distance test, with the same tolerance, as the physics
    /// library's own overlap check, but on shapes prepared once instead of copied at every call.
    /// </summary>
    private static bool Overlap(in DistanceProxy a, in DistanceProxy b, in ATransform xa, in ATransform xb)
    {
        var input = new DistanceInput { ProxyA = a, ProxyB = b, TransformA = xa, TransformB = xb, UseRadii = true };
        Distance.ComputeDistance(out DistanceOutput output, out _, input);
        return output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    /// <summary>A collider's shape in its body's frame: sizes times the object's world scale.</summary>
    private readonly record struct ShapeKey(bool IsCircle, float A, float B, float Cx, float Cy, bool Trigger)
    {
        private const float Smallest = 0.005f;

        public static ShapeKey Of(Collider2D c)
        {
            var s = c.Owner.WorldScale;
            var cx = c.Offset.X * s.X;
            var cy = c.Offset.Y * s.Y;
            if (c is Circle2DCollider circle)
                return new ShapeKey(true, MathF.Max(Smallest, circle.WorldRadius), 0f, cx, cy, c.IsTrigger);
            var size = c is Box2DCollider box ? box.Size : Vector2.One;
            return new ShapeKey(false, MathF.Max(Smallest, MathF.Abs(size.X * s.X) * 0.5f),
                MathF.Max(Smallest, MathF.Abs(size.Y * s.Y) * 0.5f), cx, cy, c.IsTrigger);
        }
    }

    private readonly record struct PinKey(Body A, Body B, Vector2 AnchorA, Vector2 AnchorB, bool CollideConnected)
    {
        /// <summary>Equality without the general comparers (it is asked for every hinge every step).</summary>
        public bool Same(in PinKey o) =>
            ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B) && AnchorA.Equals(o.AnchorA) && AnchorB.Equals(o.AnchorB) && CollideConnected == o.CollideConnected;
    }

    private sealed record Pin(Hinge2D Hinge, RevoluteJoint Joint, PinKey Key, int Serial);

    /// <summary>An unordered pair of colliders, compared by identity.</summary>
    private readonly struct ColliderPair(Collider2D a, Collider2D b) : IEquatable<ColliderPair>
    {
        public readonly Collider2D A = a;
        public readonly Collider2D B = b;
        public bool Equals(ColliderPair o) => (ReferenceEquals(A, o.A) && ReferenceEquals(B, o.B)) || (ReferenceEquals(A, o.B) && ReferenceEquals(B, o.A));
        public override bool Equals(object? obj) => obj is ColliderPair o && Equals(o);
        public override int GetHashCode() =>
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(A) ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(B);
    }
}
