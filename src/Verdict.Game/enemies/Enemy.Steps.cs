using System.Numerics;
using Verdict.Engine;
using Verdict.Game.flow;

namespace Verdict.Game.enemies;

// The guard's frame and physics steps: the step of each state, turning, and the walk.
public sealed partial class Enemy
{
    /// <summary>
    /// Play has not started yet (the start popup is up): guards stand where they were placed and see
    /// nothing, so nobody is shot while he reads the popup. A scene without a game manager plays at once.
    /// </summary>
    public static bool HeldBeforePlay => GameManager.HeldBeforePlay;

    protected override void Update()
    {
        if (paused || HeldBeforePlay)
        {
            return;
        }

        float dt = Time.DeltaTime;
        state_timer += dt;
        wait_timer += dt;

        // Each test reads the state again, so a step that changes it lets a later one run this frame.
        if (state == EnemyState.Alert)
        {
            UpdateAlert();
        }

        if (state == EnemyState.Patrol)
        {
            UpdatePatrol();
        }

        if (state == EnemyState.Chase)
        {
            UpdateFollow();
        }

        if (state == EnemyState.Shoot)
        {
            UpdateShoot();
        }

        if (state == EnemyState.Confused)
        {
            UpdateConfused();
        }

        rotate_val = 0f;
        if (AgentSteers())
        {
            return;
        }

        if (state is not (EnemyState.None or EnemyState.Wait or EnemyState.Shoot))
        {
            TurnTowardTarget(dt);
        }
    }

    protected override void FixedUpdate()
    {
        if (HeldBeforePlay)
        {
            // Walking guards are kept on the floor by the velocity this step sets each tick; held,
            // nothing else would stop gravity gathering in the body, and a player who reads the
            // popup for a while would find the guards sunk through the floor.
            SetVelocity(Vector3.Zero);
            return;
        }

        if (paused)
        {
            return;
        }

        bool fronted = CheckFronted(Transform.Forward);
        bool grounded = CheckGrounded(-Vector3.UnitY);

        // Full speed from 1 unit away, slowing down over the last unit.
        Vector3 d = move_target - Transform.Position;
        float distance = d.Length();
        move_vect = Normalized(d) * current_speed * MathF.Min(distance, 1f);

        if (use_pathfind && nav_agent.IsAlive() && using_navmesh && distance > 1f)
        {
            nav_agent.Enabled = true;
            nav_agent.Speed = current_speed;
            nav_agent.Destination = move_target;
            SetVelocity(Vector3.Zero);
            return;
        }

        if (fronted)
        {
            move_vect = Vector3.Zero;
        }

        if (!grounded)
        {
            move_vect += -Vector3.UnitY * fall_speed;
        }

        float ramp = move_speed * RampPerSpeed * Time.FixedDeltaTime;
        if (follow_target.IsAlive())
        {
            // A guard with a target shoots while it sees it and otherwise runs after it; close to it
            // and blind, it stands where it is and keeps its state.
            if (enemyVision.IsAlive() && enemyVision.CanSeeVisionTarget(enemyVision.seen_character))
            {
                if (nav_agent.IsAlive() && nav_agent.Enabled)
                {
                    nav_agent.Enabled = false;
                }

                SetVelocity(Vector3.Zero);
                state_timer = 0f;
                state = EnemyState.Shoot;
            }
            else
            {
                if (Vector3.Distance(follow_target.Transform.Position, Transform.Position) <= StandOffDistance)
                {
                    return;
                }

                current_move = MathX.MoveTowards(current_move, move_vect, ramp);
                SetVelocity(current_move);
                state_timer = 0f;
                state = EnemyState.Chase;
            }

            wait_timer = 0f;
            waiting = false;
            return;
        }

        current_move = MathX.MoveTowards(current_move, move_vect, ramp);
        SetVelocity(current_move);
    }

    /// <summary>Shoot-facing step: turn toward the target, stand, and arm the gun only while facing it within about 8 degrees.</summary>
    public void UpdateShoot()
    {
        if (!follow_target.IsAlive())
        {
            // Nothing to aim at (a shoot state set without a target): the gun stays unarmed.
            if (_fireScript.IsAlive())
            {
                _fireScript.isShooting = false;
            }

            return;
        }

        Vector3 d = follow_target.Transform.Position - Transform.Position;
        if (Normalized(d) != Vector3.Zero)
        {
            Quaternion look = MathX.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, look, Math.Clamp(Time.DeltaTime * 3f, 0f, 1f));
        }

        float dot = Vector3.Dot(Normalized(follow_target.Transform.Position - Transform.Position), Transform.Forward);
        SetVelocity(Vector3.Zero);
        if (_fireScript.IsAlive())
        {
            _fireScript.isShooting = dot > FacingDot;
        }
    }

    private void TurnTowardTarget(float dt)
    {
        Vector3 d = current_rot_target - Transform.Position;
        if (d.Length() <= 0.1f)
        {
            return;
        }

        Vector3 facing = Vector3.Normalize(d);
        Quaternion current = Transform.Rotation;
        Quaternion target = MathX.LookRotation(facing, Vector3.UnitY);
        rotate_val = MathX.Angle(current, target);
        face_vect = facing;
        Transform.Rotation = MathX.RotateTowards(current, target, rotate_speed * current_rot_mult * dt);
    }

    private void UpdatePatrol()
    {
        Vector3 here = Transform.Position;
        float fromPost = Vector3.Distance(here, start_pos);
        if (type == EnemyPatrolType.FacingOnly)
        {
            if (!waiting)
            {
                if (fromPost > OnPost)
                {
                    MoveTo(start_pos, move_speed);
                    FaceToward(start_pos, 1f);
                }
                else if (path_list.Count > 0)
                {
                    // A post without look points has nothing to turn to: the guard just stands on it.
                    Vector3 look = path_list[current_path];
                    FaceToward(look, 1f);
                    if (Vector3.Dot(Transform.Forward, Normalized(look - here)) > FacingDot)
                    {
                        wait_timer = 0f;
                        waiting = true;
                    }
                }
            }
        }
        else if (!waiting && path_list.Count > 0)
        {
            Vector3 point = path_list[current_path];
            MoveTo(point, move_speed);
            FaceToward(GetNextTarget(), 1f);
            if (Vector3.Distance(here, point) < Reached)
            {
                wait_timer = 0f;
                waiting = true;
            }

            // The wait timer also counts the walk since the last point: a guard held up on the way
            // once more than 2 s have passed turns back along its route.
            if (CheckFronted(Normalized(point - here)) && wait_timer > BlockedSeconds)
            {
                RewindPath();
                wait_timer = 0f;
            }
        }

        if (waiting && wait_timer > wait_time)
        {
            GoToNextPath();
            wait_timer = 0f;
            waiting = false;
        }
    }

    /// <summary>Turns back along the route (not on a post).</summary>
    private void RewindPath()
    {
        if (type == EnemyPatrolType.FacingOnly)
        {
            return;
        }

        path_rewind = !path_rewind;
        current_path = ClampPath(current_path + (path_rewind ? -1 : 1));
    }

    /// <summary>The next point: round the loop, or back and forth (0 1 2 3 2 1 0 1 …) for the other kinds.</summary>
    private void GoToNextPath()
    {
        int count = path_list.Count;
        if (type == EnemyPatrolType.Loop)
        {
            current_path = ClampPath(count > 0 ? (current_path + 1) % count : 0);
            return;
        }

        if (current_path <= 0 || current_path >= count - 1)
        {
            path_rewind = !path_rewind;
        }

        current_path = ClampPath(current_path + (path_rewind ? -1 : 1));
    }

    /// <summary>Stand and look toward the alert point, then walk to it; the vision ends the alert.</summary>
    private void UpdateAlert()
    {
        if (state_timer < alert_wait_time)
        {
            current_rot_target = alert_target;
            current_rot_mult = 1f;
        }
        else if (state_timer < alert_wait_time + alert_walk_time)
        {
            MoveTo(alert_target, move_speed);
        }
    }

    private void UpdateFollow()
    {
        Vector3 target = follow_target.IsAlive() ? follow_target.Transform.Position : last_seen_pos;

        // The memory timer is only ever reset, so a lost target's position is taken once, then forgotten.
        if (!follow_target.IsAlive() && last_target.IsAlive() && memory_duration > 0.1f)
        {
            if (memory_timer < memory_duration)
            {
                target = last_target.Transform.Position;
                last_seen_pos = target;
            }

            last_target = null;
        }

        MoveTo(target, run_speed);
        FaceToward(GetNextTarget(), 2f);
        if (follow_target.IsAlive())
        {
            last_target = follow_target;
            last_seen_pos = follow_target.Transform.Position;
            memory_timer = 0f;
        }
    }

    /// <summary>Every <see cref="alert_wait_time"/> seconds the guard turns to a random point a step away.</summary>
    private void UpdateConfused()
    {
        if (wait_timer <= alert_wait_time)
        {
            return;
        }

        waiting = false;
        wait_timer = 0f;
        float angle = GameRandom.Range(0f, 360f) * MathX.Deg2Rad;
        Vector3 point = Transform.Position + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        move_target = point;
        using_navmesh = true;
        alert_target = point;
        current_speed = 1f;
    }
}
