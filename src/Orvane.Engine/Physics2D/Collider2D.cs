namespace Orvane.Engine;

/// <summary>
/// A 2D collision shape on a scene object, positioned by its placement. A trigger reports overlaps
/// (trigger callbacks) and never blocks; a solid collider reports contacts (collision callbacks).
/// While enabled on an active object it takes part in the collision world's fixed steps and in the
/// mouse callbacks.
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>True for a trigger: overlaps are reported but nothing is blocked.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape's centre from the placement's position, in local units.</summary>
    public Vector2 offset;

    internal int _proxy = -1;
    internal int _worldIndex = -1;

    /// <summary>The shape's centre in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = placement.TransformPoint(new Vector3(offset.x, offset.y, 0));
            return new Vector2(p.x, p.y);
        }
    }

    /// <summary>Whether the shape, where it is now, contains <paramref name="worldPoint"/>.</summary>
    public bool ContainsPoint(Vector2 worldPoint) => ShapeGeometry.ContainsPoint(ComputeShape(), worldPoint.x, worldPoint.y);

    /// <summary>Whether this shape and <paramref name="other"/>, where they are now, overlap (touching counts).</summary>
    public bool Overlaps(Collider2D other) => ShapeGeometry.Overlap(ComputeShape(), other.ComputeShape(), out _);

    protected override void OnEnable() => CollisionWorld.Instance.Add(this);

    protected override void OnDisable() => CollisionWorld.Instance.Remove(this);

    /// <summary>The shape placed in the world by the current placement.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>Rotation of the placement about the z axis, in radians.</summary>
    private protected float WorldAngle()
    {
        var q = placement.rotation;
        return MathF.Atan2(2f * (q.w * q.z + q.x * q.y), 1f - 2f * (q.y * q.y + q.z * q.z));
    }
}

/// <summary>A box collider of <see cref="size"/> local units, scaled and rotated (about z) by the placement.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;

    internal override WorldShape ComputeShape()
    {
        var c = WorldCenter;
        var s = placement.lossyScale;
        return WorldShape.Box(c.x, c.y, size.x * s.x * 0.5f, size.y * s.y * 0.5f, WorldAngle());
    }
}

/// <summary>A circle collider of <see cref="radius"/> local units, scaled by the larger of the placement's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override WorldShape ComputeShape()
    {
        var c = WorldCenter;
        var s = placement.lossyScale;
        return WorldShape.Circle(c.x, c.y, radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)));
    }
}

/// <summary>
/// What a collision callback receives: the other collider and the contact. The record of a contact is
/// reused from step to step while the contact lasts; copy what you need to keep.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D other, Collider2D own, Vector2 contactPoint, Vector2 normal)
    {
        this.other = other;
        this.own = own;
        this.contactPoint = contactPoint;
        this.normal = normal;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D other { get; internal set; }

    /// <summary>The collider of the object receiving the callback.</summary>
    public Collider2D own { get; internal set; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject sceneObject => other.sceneObject;

    /// <summary>A world-space point where the shapes touch.</summary>
    public Vector2 contactPoint { get; internal set; }

    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vector2 normal { get; internal set; }

    /// <summary>How deep the shapes overlap along the normal, in world units.</summary>
    public float depth { get; internal set; }
}
