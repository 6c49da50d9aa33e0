using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// A keyboard-and-mouse test controller: the character looks at the point under the mouse and
/// moves at <see cref="moveSpeed"/> along the raw keyboard axes (right is world +X, up world +Z).
/// </summary>
public sealed class Controller : Component
{
    /// <summary>Walking speed, metres per second.</summary>
    public float moveSpeed = 6f;

    private Rigidbody? _rigidbody;
    private Camera? _viewCamera;
    private Vector3 velocity;

    protected override void Start()
    {
        _rigidbody = GetComponent<Rigidbody>();
        _viewCamera = Camera.Main;
    }

    protected override void Update()
    {
        if (_viewCamera.IsAlive())
        {
            Vector2 mouse = Input.PointerPosition;
            Vector3 pointed = _viewCamera.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, _viewCamera.Transform.Position.Y));
            Vector3 lookAt = pointed + (Vector3.UnitY * Transform.Position.Y);
            if (lookAt != Transform.Position)
            {
                Transform.LookAt(lookAt);
            }
        }

        var input = new Vector3(Input.GetAxisRaw(InputState.HorizontalAxis), 0f, Input.GetAxisRaw(InputState.VerticalAxis));
        // No keys held is no movement (normalising a zero vector would give no number at all).
        velocity = input == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(input) * moveSpeed;
    }

    protected override void FixedUpdate()
    {
        if (_rigidbody is not null)
        {
            _rigidbody.MovePosition(_rigidbody.Position + (velocity * Time.FixedDeltaTime));
        }
    }
}
