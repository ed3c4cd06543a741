using Orvane.Engine;

namespace HotUpdateScripts.Examples;

/// <summary>
/// Example: a player controller to start from. WASD or the arrow keys move the scene object in all four directions
/// at <see cref="speed"/> world units per second, multiplied by the frame time so it moves alike at any frame rate;
/// holding the left mouse button pulls it towards the pointer. The game's catcher is built on the same lines.
/// </summary>
public class PlayerControllerStub : Behaviour
{
    /// <summary>Set in the scene.</summary>
    public float speed = 5f;

    protected override void OnUpdate()
    {
        var move = Vector2.zero;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) move.x -= 1f;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) move.x += 1f;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) move.y += 1f;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) move.y -= 1f;
        var p = placement.position;
        if (move == Vector2.zero && Input.GetMouseButton(MouseButton.Left) && Camera.primary != null)
        {
            var target = Camera.primary.ScreenToWorld(Input.mousePosition);
            move = new Vector2(target.x - p.x, target.y - p.y);
            if (move.magnitude < 0.05f) return;
        }
        if (move == Vector2.zero) return;
        var step = move.normalized * (speed * Time.deltaTime);
        placement.position = new Vector3(p.x + step.x, p.y + step.y, p.z);
    }
}
