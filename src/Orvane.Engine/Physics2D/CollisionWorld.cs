namespace Orvane.Engine;

/// <summary>
/// Finds, at every fixed step, which enabled colliders overlap and raises the enter, stay and exit
/// callbacks: trigger callbacks when either collider of a pair is a trigger, collision callbacks
/// otherwise, on both scene objects. Colliders on the same scene object never pair. A pair that stops
/// overlapping, or whose collider is disabled or destroyed, gets its exit at the next step. Callbacks run
/// after the whole step's overlaps were found, so a callback that moves or removes colliders affects
/// the next step only. Steady-state steps allocate nothing.
/// </summary>
internal sealed class CollisionWorld : IFixedStepSystem
{
    /// <summary>The collision world of the current engine run.</summary>
    public static CollisionWorld Instance => EngineState.Current.Collisions;

    /// <summary>
    /// There is no exit phase: a contact has ended when its stamp is older than the current step's.
    /// </summary>
    private enum Phase : byte { Enter, Stay }

    /// <summary>
    /// One overlapping pair, taken from the pool and returned after its exit. ForA and ForB are
    /// refilled in place, which is why receivers must copy what they keep.
    /// </summary>
    private sealed class Contact
    {
        /// <summary>
        /// A is the collider with the smaller InstanceId; the key and the normals depend on that
        /// order.
        /// </summary>
        public Collider2D A = null!, B = null!;
        public bool IsTrigger;
        public Phase Phase;
        public int Stamp;
        public readonly Collision2D ForA = new(null!, null!, default, default);
        public readonly Collision2D ForB = new(null!, null!, default, default);
    }

    private readonly List<Collider2D> _colliders = new();
    private readonly SweepAndPrune _broad = new();
    /// <summary>
    /// Indexed by broad-phase proxy, as is _byProxy; the two must keep the same length.
    /// </summary>
    private WorldShape[] _shapes = new WorldShape[64];
    private Collider2D?[] _byProxy = new Collider2D?[64];
    private readonly List<(int A, int B)> _pairs = new(256);
    private readonly Dictionary<long, Contact> _contacts = new();
    private readonly Stack<Contact> _pool = new();
    private readonly List<Contact> _active = new(256);
    private readonly List<long> _ended = new(64);
    private int _stamp;

    public int Count => _colliders.Count;

    /// <summary>Number of pairs currently in contact.</summary>
    public int ContactCount => _contacts.Count;

    public IReadOnlyList<Collider2D> Colliders => _colliders;

    public void Add(Collider2D c)
    {
        // A proxy of 0 or more means the collider is already in the world, so a second Add does
        // nothing.
        if (c._proxy >= 0) return;
        var shape = c.ComputeShape();
        int proxy = _broad.Add(shape.Bounds);
        if (proxy >= _shapes.Length)
        {
            // At least doubles, so growth stays rare: proxy 64 with 64 slots gives max(65, 128) =
            // 128.
            Array.Resize(ref _shapes, Math.Max(proxy + 1, _shapes.Length * 2));
            Array.Resize(ref _byProxy, _shapes.Length);
        }
        _shapes[proxy] = shape;
        _byProxy[proxy] = c;
        c._proxy = proxy;
        // Remembers the list position so Remove needs no search.
        c._worldIndex = _colliders.Count;
        _colliders.Add(c);
        var systems = Engine.FixedStepSystems;
        if (!systems.Contains(this))
        {
            // first use, or it was taken out of the fixed step since: contacts found before are stale
            ForgetContacts();
            systems.Add(this);
        }
        UI.PointerInput.EnsureRegistered();
    }

    public void Remove(Collider2D c)
    {
        if (c._proxy < 0) return;
        _broad.Remove(c._proxy);
        _byProxy[c._proxy] = null;
        // Fills the gap with the last collider instead of shifting the rest. Removing P from [P,
        // Q, R] leaves [R, Q], and R's _worldIndex becomes 0. List order therefore carries no
        // meaning.
        int at = c._worldIndex, last = _colliders.Count - 1;
        if (at != last)
        {
            var moved = _colliders[last];
            _colliders[at] = moved;
            moved._worldIndex = at;
        }
        _colliders.RemoveAt(last);
        // Marks the collider as absent so it can be added again. Its contacts are left alone: the
        // next step doesn't stamp them and so raises their exits.
        c._proxy = -1;
        c._worldIndex = -1;
    }

    /// <summary>The topmost enabled collider whose shape, where it is now, contains <paramref name="worldPoint"/>: the one enabled last.</summary>
    public Collider2D? HitTest(Vector2 worldPoint, BehaviourCallback requiredCallbacks = BehaviourCallback.None)
    {
        Collider2D? best = null;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // Colliders without a wanted callback are skipped, so they don't hide a listening one
            // beneath them.
            if (requiredCallbacks != BehaviourCallback.None && !ObjectListensTo(c.sceneObject, requiredCallbacks)) continue;
            if (!ShapeGeometry.ContainsPoint(c.ComputeShape(), worldPoint.x, worldPoint.y)) continue;
            // The largest InstanceId wins, whatever the list order.
            if (best is null || c.InstanceId > best.InstanceId) best = c;
        }
        return best;
    }

    /// <summary>
    /// One matching flag on one Behaviour is enough. With None this would return false, so HitTest
    /// bypasses it in that case.
    /// </summary>
    private static bool ObjectListensTo(SceneObject so, BehaviourCallback anyOf)
    {
        var components = so.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (b._callbacks & anyOf) != 0) return true;
        return false;
    }

    public void FixedStep(float fixedDeltaTime)
    {
        _stamp++;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var shape = c.ComputeShape();
            _shapes[c._proxy] = shape;
            _broad.Update(c._proxy, shape.Bounds);
        }

        _pairs.Clear();
        _broad.FindPairs(_pairs);
        _active.Clear();
        for (int i = 0; i < _pairs.Count; i++)
        {
            var (pa, pb) = _pairs[i];
            var ca = _byProxy[pa]!;
            var cb = _byProxy[pb]!;
            if (ReferenceEquals(ca.sceneObject, cb.sceneObject)) continue;
            if (!ShapeGeometry.Overlap(_shapes[pa], _shapes[pb], out var info)) continue;
            if (ca.InstanceId > cb.InstanceId)
            {
                (ca, cb) = (cb, ca);
                info.NormalX = -info.NormalX;
                info.NormalY = -info.NormalY;
            }
            long key = ((long)ca.InstanceId << 32) | (uint)cb.InstanceId;
            if (_contacts.TryGetValue(key, out var contact)) contact.Phase = Phase.Stay;
            else
            {
                contact = _pool.Count > 0 ? _pool.Pop() : new Contact();
                contact.A = ca;
                contact.B = cb;
                contact.IsTrigger = ca.isTrigger || cb.isTrigger;
                contact.Phase = Phase.Enter;
                _contacts.Add(key, contact);
            }
            contact.Stamp = _stamp;
            // info's normal points from A towards B; each side's record points from the other towards itself
            var point = new Vector2(info.PointX, info.PointY);
            Fill(contact.ForA, own: ca, other: cb, point, new Vector2(-info.NormalX, -info.NormalY), info.Depth);
            Fill(contact.ForB, own: cb, other: ca, point, new Vector2(info.NormalX, info.NormalY), info.Depth);
            _active.Add(contact);
        }

        _ended.Clear();
        foreach (var (key, contact) in _contacts)
            if (contact.Stamp != _stamp) _ended.Add(key);

        for (int i = 0; i < _active.Count; i++)
        {
            var contact = _active[i];
            Raise(contact, contact.Phase == Phase.Enter ? ContactCallbacks.Enter : ContactCallbacks.Stay);
        }
        for (int i = 0; i < _ended.Count; i++)
        {
            var key = _ended[i];
            var contact = _contacts[key];
            _contacts.Remove(key);
            Raise(contact, ContactCallbacks.Exit);
            contact.A = contact.B = null!;
            contact.ForA.own = contact.ForA.other = contact.ForB.own = contact.ForB.other = null!;
            _pool.Push(contact);
        }
    }

    private static void Fill(Collision2D record, Collider2D own, Collider2D other, Vector2 point, Vector2 normal, float depth)
    {
        record.own = own;
        record.other = other;
        record.contactPoint = point;
        record.normal = normal;
        record.depth = depth;
    }

    private static void Raise(Contact c, ContactCallbacks phase)
    {
        if (c.IsTrigger)
        {
            EngineCallbacks.RaiseOn(c.A.sceneObject, phase.Trigger, c.B);
            EngineCallbacks.RaiseOn(c.B.sceneObject, phase.Trigger, c.A);
        }
        else
        {
            EngineCallbacks.RaiseOn(c.A.sceneObject, phase.Collision, c.ForA);
            EngineCallbacks.RaiseOn(c.B.sceneObject, phase.Collision, c.ForB);
        }
    }

    /// <summary>
    /// Drops contacts without raising exits. If it runs during a callback, emptying _active and
    /// _ended also ends FixedStep's loops, which reread Count.
    /// </summary>
    private void ForgetContacts()
    {
        foreach (var (_, contact) in _contacts) _pool.Push(contact);
        _contacts.Clear();
        _active.Clear();
        _ended.Clear();
    }
}
