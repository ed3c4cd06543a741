namespace Orvane.Engine;

/// <summary>
/// A 2D collision shape on a scene object, positioned by its placement. A trigger reports overlaps
/// (trigger callbacks) and never blocks; a solid collider reports contacts (collision callbacks).
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>True for a trigger: overlaps are reported but nothing is blocked.</summary>
    public bool isTrigger;

    /// <summary>Offset of the shape's centre from the placement's position, in local units.</summary>
    public Vector2 offset;

    /// <summary>The shape's centre in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = placement.TransformPoint(new Vector3(offset.x, offset.y, 0));
            return new Vector2(p.x, p.y);
        }
    }
}

/// <summary>An axis-aligned box collider of <see cref="size"/> local units, scaled by the placement.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;
}

/// <summary>A circle collider of <see cref="radius"/> local units, scaled by the larger of the placement's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
}

/// <summary>What a collision callback receives: the other collider and the contact.</summary>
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
    public Collider2D other { get; }

    /// <summary>The collider of the object receiving the callback.</summary>
    public Collider2D own { get; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject sceneObject => other.sceneObject;

    /// <summary>A world-space point where the shapes touch.</summary>
    public Vector2 contactPoint { get; }

    /// <summary>The contact normal, pointing from the other collider towards this one.</summary>
    public Vector2 normal { get; }
}
