using System.Numerics;
using Jitter2.LinearMath;

namespace Verdict.Engine;

public sealed partial class PhysicsWorld
{
    // ---- Render interpolation ---------------------------------------------------------------
    //
    // The physics steps at 50 Hz and frames come at 60 Hz or more, so a body whose transform is
    // written only at the steps stands still on about one frame in six. An interpolated body
    // keeps the poses it had at the start and the end of its last step; after the frame's fixed
    // steps its transform shows the pose between them the clock's leftover time calls for, and
    // before the next frame's first FixedUpdate it takes back the step's pose.
    //
    // Both writes are booked like the step's own write-back (link and collider versions), so the
    // body is not taken to have been moved by the game. A transform the game moves in between
    // keeps that move: it is neither blended nor put back, and the next step teleports the body
    // there, as without interpolation. The blend takes its start pose from the body at the start
    // of the step, after such teleports, so a teleported, new or woken body never slides in from
    // a stale pose. Trigger colliders on an interpolated body's children are left to the steps,
    // which place them wherever the transforms are (the true pose by then).

    void IWorldSystem.BeforeFixedSteps() => RestoreTruePoses();

    void IWorldSystem.AfterFixedSteps(float stepFraction) => ShowBlendedPoses(stepFraction);

    private static void KeepStepStart(BodyLink link, Rigidbody component)
    {
        if (component.Interpolation == RigidbodyInterpolation.None)
        {
            component.StepStartKept = false;
            return;
        }

        Quaternion rotation = link.Body.Orientation.ToN();
        component.StepStartPosition = link.Body.Position.ToN() - Vector3.Transform(link.CenterOfMass, rotation);
        component.StepStartRotation = rotation;
        component.StepStartKept = true;
    }

    /// <summary>Keeps what the step wrote; parents are written before children, so the transform reads its final pose.</summary>
    private static void KeepStepEnd(Rigidbody component, Transform transform, Vector3 position, Quaternion rotation)
    {
        if (!component.StepStartKept)
        {
            component.CanBlend = false;
            return;
        }

        component.StepStartKept = false;
        component.StepEndPosition = position;
        component.StepEndRotation = rotation;
        component.TruePosition = transform.Position;
        component.TrueRotation = transform.Rotation;
        component.CanBlend = position != component.StepStartPosition || rotation != component.StepStartRotation;
    }

    /// <summary>Puts the step's pose back on every transform that still shows a blend.</summary>
    private void RestoreTruePoses()
    {
        bool any = false;
        foreach (BodyLink link in _rigidLinks)
        {
            if (link.Rigidbody!.ShowsBlend)
            {
                any = true;
                break;
            }
        }

        if (!any)
        {
            return;
        }

        TakeSyncedVersions();
        foreach (BodyLink link in _rigidLinks)
        {
            Rigidbody body = link.Rigidbody!;
            if (body.ShowsBlend)
            {
                body.ShowsBlend = false;
                if (body.PoseSynced)
                {
                    link.Transform.SetPositionAndRotation(body.StepEndPosition, body.StepEndRotation);
                }
            }
        }

        BookSyncedVersions();
    }

    /// <summary>A body leaving the simulation while it shows a blend keeps its true pose.</summary>
    private void RestoreTruePose(BodyLink link)
    {
        Rigidbody body = link.Rigidbody!;
        if (!body.ShowsBlend)
        {
            return;
        }

        TakeSyncedVersions();
        body.ShowsBlend = false;
        if (body.PoseSynced)
        {
            link.Transform.SetPositionAndRotation(body.StepEndPosition, body.StepEndRotation);
        }

        BookSyncedVersions();
    }

    private void ShowBlendedPoses(float fraction)
    {
        bool any = false;
        foreach (BodyLink link in _rigidLinks)
        {
            if (BlendDue(link.Rigidbody!, fraction, link.Transform.Version == link.Version))
            {
                any = true;
                break;
            }
        }

        if (!any)
        {
            return;
        }

        // Parents come before children in the list, and every decision is taken on the versions
        // from before the first write, which moves the children along.
        TakeSyncedVersions();
        foreach (BodyLink link in _rigidLinks)
        {
            Rigidbody body = link.Rigidbody!;
            if (!BlendDue(body, fraction, body.PoseSynced))
            {
                continue;
            }

            Vector3 position = Vector3.Lerp(body.StepStartPosition, body.StepEndPosition, fraction);
            Quaternion rotation = Quaternion.Slerp(body.StepStartRotation, body.StepEndRotation, fraction);
            link.Transform.SetPositionAndRotation(position, rotation);
            body.ShowsBlend = true;
            body.BlendFraction = fraction;
        }

        BookSyncedVersions();
    }

    /// <summary>
    /// Whether the body's transform gets a blend now: it is interpolated, its last step moved it,
    /// nothing but the physics moved the transform since, and the blend on show (if any) is for
    /// another fraction (a paused game writes nothing).
    /// </summary>
    private static bool BlendDue(Rigidbody body, float fraction, bool synced) =>
        synced
        && body.CanBlend
        && body.Interpolation == RigidbodyInterpolation.Interpolate
        && !(body.ShowsBlend && body.BlendFraction == fraction);

    /// <summary>Notes which bodies and colliders are in step with their transforms before the interpolation writes.</summary>
    private void TakeSyncedVersions()
    {
        foreach (BodyLink link in _rigidLinks)
        {
            link.Rigidbody!.PoseSynced = link.Transform.Version == link.Version;
            List<Collider> colliders = link.Colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider collider = colliders[i];
                collider.PoseSynced = collider.Transform.Version == collider.SyncedVersion;
            }
        }
    }

    /// <summary>
    /// Keeps in step, after the interpolation writes, what was in step before them (the written
    /// bodies, and bodies and colliders below them that the writes carried along); what the game
    /// had moved stays out of step and is synchronised at the next step.
    /// </summary>
    private void BookSyncedVersions()
    {
        foreach (BodyLink link in _rigidLinks)
        {
            Rigidbody body = link.Rigidbody!;
            int version = link.Transform.Version;
            if (body.PoseSynced)
            {
                link.Version = version;
                if (body.ShowsBlend)
                {
                    body.BlendVersion = version;
                }
            }

            List<Collider> colliders = link.Colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider collider = colliders[i];
                if (collider.PoseSynced)
                {
                    collider.SyncedVersion = collider.Transform.Version;
                }
            }
        }
    }
}
