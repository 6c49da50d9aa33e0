using System.Numerics;
using Verdict.Engine;

namespace Verdict.Game.player;

/// <summary>
/// A simpler joystick controller: it faces the character along the joystick (right is world +X,
/// up world +Z) and feeds the animator "InputX"/"InputY"; the animations move the body. The game's
/// player uses <see cref="BasicBehaviour"/> and <see cref="MoveBehaviour"/> instead.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>Scale of the joystick values written to the animator.</summary>
    public float speed = 2f;

    private Rigidbody? _rigidbody;
    private Animator? _animator;
    private float _inputX;
    private float _inputY;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _rigidbody = GetComponent<Rigidbody>();
        Input.MultiTouchEnabled = false;
    }

    protected override void Update()
    {
        _inputX = Input.GetAxis(InputState.HorizontalAxis) * speed;
        _inputY = Input.GetAxis(InputState.VerticalAxis) * speed;
        if (_animator is not null)
        {
            _animator.SetFloat("InputX", _inputX, 3f, 5f);
            _animator.SetFloat("InputY", _inputY, 3f, 5f);
        }

        if (_inputX == 0f && _inputY == 0f)
        {
            return;
        }

        Transform.Rotation = MathX.LookRotation((Vector3.UnitX * _inputX) + (Vector3.UnitZ * _inputY));
    }

    /// <summary>The body the animations move; nothing here pushes it.</summary>
    public Rigidbody? Body => _rigidbody;
}
