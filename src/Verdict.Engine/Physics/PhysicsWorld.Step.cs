/*
 * Carries poses between game transforms and the Jitter simulation around one fixed step. FixedStep
 * runs SyncFromTransforms, PrepareStep, the library's own step and FinishStep in that order;
 * SyncTransforms uses the first alone, to place moved objects for queries. Version numbers stored
 * on links and colliders are compared with those of the transforms, which tells the game's moves
 * from poses written back here. While the library steps, the two filters choose which pairs meet,
 * and ApplyContactMaterials, hooked to the pre-substep event, sets friction and restitution. A
 * rigid link's body sits at its centre of mass, so each conversion adds or removes the rotated
 * CenterOfMass.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Verdict.Engine;

public sealed partial class PhysicsWorld
{
    // ---- Per-step synchronisation ----------------------------------------------------------

    /// <summary>Moves bodies whose transforms the game moved, and refits colliders whose objects were rescaled or re-posed.</summary>
    private void SyncFromTransforms()
    {
        foreach (BodyLink link in _rigidLinks)
        {
            Transform t = link.Transform;
            if (t.Version != link.Version)
            {
                link.Version = t.Version;
                TeleportFromTransform(link);
                int depth = DepthOf(t);
                if (depth != link.Depth)
                {
                    link.Depth = depth;
                    // FinishStep writes parents before children by walking the list in depth
                    // order, so a changed depth calls for a sort before the next write-back.
                    _sortPending = true;
                }
            }

            List<Collider> colliders = link.Colliders;
            bool refit = false;
            for (int i = 0; i < colliders.Count; i++)
            {
                Collider collider = colliders[i];
                Transform ct = collider.Transform;
                if (ct.Version == collider.SyncedVersion)
                {
                    continue;
                }

                collider.SyncedVersion = ct.Version;
                if (!ReferenceEquals(ct.Parent, collider.AttachedParent))
                {
                    // Re-parented (a weapon put into another hand): it may belong to another body now.
                    QueueReattach(collider);
                    // Resizing or reposing here would work against a body the collider may be
                    // about to leave. The ResolvePending call at the end attaches it anew.
                    continue;
                }

                Vector3 scale = ct.LossyScale;
                if (scale != collider.BakedScale)
                {
                    collider.BakedScale = scale;
                    collider.ResizePrimitive(collider.Primitive!, scale);
                    refit = true;
                }
                else if (!ReferenceEquals(ct, t))
                {
                    // A collider on the body's own object shares its transform and cannot move
                    // relative to it, so only those on other objects are checked.
                    ReposeChild(link, collider);
                }
            }

            if (refit)
            {
                // Done once per body after its colliders are resized, however many of them changed
                // scale.
                RefitRigid(link);
            }
        }

        foreach (BodyLink link in _ownLinks)
        {
            // A link in this list carries one collider, its Owner, on a body of its own, so the
            // collider's world pose is the body's pose.
            Collider collider = link.Owner!;
            Transform ct = collider.Transform;
            if (ct.Version == collider.SyncedVersion)
            {
                continue;
            }

            collider.SyncedVersion = ct.Version;
            if (!ReferenceEquals(ct.Parent, collider.AttachedParent))
            {
                QueueReattach(collider);
            }

            Vector3 scale = ct.LossyScale;
            if (scale != collider.BakedScale)
            {
                if (collider is MeshCollider mesh)
                {
                    // Rebuilding changes the list being walked; do it after the walk.
                    _rescaledMeshes.Add(mesh);
                    continue;
                }

                collider.BakedScale = scale;
                collider.ResizePrimitive(collider.Primitive!, scale);
                // Forced because a resized shape has new bounds even when its body has not moved,
                // and the tree must learn of them.
                PlaceOwn(link, collider, force: true);
            }
            else
            {
                PlaceOwn(link, collider, force: false);
            }
        }

        if (_rescaledMeshes.Count > 0)
        {
            foreach (MeshCollider mesh in _rescaledMeshes)
            {
                Detach(mesh);
                Attach(mesh);
            }

            _rescaledMeshes.Clear();
        }

        // Carries out the reattachments queued by both walks, so the step or query that follows
        // already sees them. It waits until here because attaching may change the lists being
        // walked.
        ResolvePending();
    }

    /// <summary>
    /// Stores the new parent at once, so the next sync does not take the same re-parenting for a
    /// fresh one.
    /// </summary>
    private void QueueReattach(Collider collider)
    {
        collider.AttachedParent = collider.Transform.Parent;
        _pendingColliders.Add(collider);
        _pending = true;
    }

    /// <summary>A child collider moved relative to its body (an animated hand holding a weapon): move its shape, keep the mass.</summary>
    private void ReposeChild(BodyLink link, Collider collider)
    {
        Transform t = link.Transform;
        RelativePose(collider, t.Position, Quaternion.Conjugate(t.Rotation), out Vector3 position, out Quaternion orientation);
        // A collider's version can change merely because its body moved and carried it along. The
        // pose relative to the body is then the same within tolerance, and the shape needs no
        // update.
        if (Vector3.DistanceSquared(position, collider.OffsetPosition) < PositionTolerance * PositionTolerance && SameRotation(orientation, collider.OffsetRotation))
        {
            return;
        }

        collider.OffsetPosition = position;
        collider.OffsetRotation = orientation;
        var shape = (OffsetColliderShape)collider.Shape!;
        // Shape offsets count from the centre of mass, not from the transform's origin: a collider
        // at (0, 1, 0) on a body with its centre at (0, 0.25, 0) gets (0, 0.75, 0).
        shape.Translation = (position - link.CenterOfMass).ToJ();
        shape.Transformation = orientation.ToJMatrix();
        Sim.DynamicTree.Update(shape);
        // A sleeping body would not react to its changed shape.
        link.Body.SetActivationState(true);
    }

    /// <summary>
    /// Leaves velocities alone and writes only differences above the tolerance, so rounding in the
    /// conversion does not count as a move.
    /// </summary>
    private void TeleportFromTransform(BodyLink link)
    {
        Transform t = link.Transform;
        Quaternion rotation = t.Rotation;
        // With no rotation, a transform at (0, 2, 0) and a centre of mass at (0, 0.5, 0) put the
        // body at (0, 2.5, 0). FinishStep does the reverse.
        JVector target = (t.Position + Vector3.Transform(link.CenterOfMass, rotation)).ToJ();
        RigidBody body = link.Body;
        if (JitterConvert.DistanceSquared(body.Position, target) > PositionTolerance * PositionTolerance)
        {
            body.Position = target;
        }

        if (!SameRotation(body.Orientation.ToN(), rotation))
        {
            body.Orientation = rotation.ToJ();
        }
    }

    /// <summary>
    /// Puts a collider's own body where its transform is. With force set, the tree is refreshed
    /// even if the pose is unchanged.
    /// </summary>
    private void PlaceOwn(BodyLink link, Collider collider, bool force)
    {
        Transform t = collider.Transform;
        Vector3 position;
        Quaternion rotation;
        if (collider is MeshCollider)
        {
            position = t.Position;
            rotation = t.Rotation;
        }
        else
        {
            rotation = t.Rotation;
            position = collider.WorldCenter(t.Position, rotation, collider.BakedScale);
            // Must come after WorldCenter, which takes the object's rotation without the
            // primitive's. Multiplying on the right applies PrimitiveRotation first, in the
            // object's local frame.
            rotation *= collider.PrimitiveRotation;
        }

        RigidBody body = link.Body;
        bool moved = force;
        JVector target = position.ToJ();
        if (JitterConvert.DistanceSquared(body.Position, target) > PositionTolerance * PositionTolerance)
        {
            body.Position = target;
            moved = true;
        }

        if (!SameRotation(body.Orientation.ToN(), rotation))
        {
            body.Orientation = rotation.ToJ();
            moved = true;
        }

        if (moved)
        {
            // Static geometry is not refreshed by the step; keep the tree right for queries.
            foreach (RigidBodyShape shape in body.Shapes)
            {
                Sim.DynamicTree.Update(shape);
            }
        }
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value. For unit
    /// quaternions the dot product is the cosine of half the angle between them, so 1e-7 allows
    /// roughly 0.0009 rad, about 0.05 degrees.
    /// </summary>
    private static bool SameRotation(Quaternion a, Quaternion b) => 1f - MathF.Abs(Quaternion.Dot(a, b)) < RotationTolerance;

    /// <summary>Kinematic moves, materials and the velocities contacts will report.</summary>
    private void PrepareStep(float dt)
    {
        // Needs a dt above zero; 0.02 s gives 50.
        float inverseDt = 1f / dt;
        foreach (BodyLink link in _rigidLinks)
        {
            Rigidbody component = link.Rigidbody!;
            RigidBody body = link.Body;
            KeepStepStart(link, component);
            if (component.HasMoveTarget || component.HasRotationTarget)
            {
                Quaternion rotation = component.HasRotationTarget ? component.RotationTarget : body.Orientation.ToN();
                // MoveTarget is a transform position, so the centre of mass is added using the
                // rotation the body will end with. With only a rotation target the centre of mass
                // stays where it is.
                JVector target = component.HasMoveTarget
                    ? (component.MoveTarget + Vector3.Transform(link.CenterOfMass, rotation)).ToJ()
                    : body.Position;
                if (component.IsKinematic)
                {
                    // Travel there within the step, so the move pushes what is in the way.
                    body.Velocity = (target - body.Position) * inverseDt;
                    body.AngularVelocity = AngularVelocityTowards(body.Orientation.ToN(), rotation, inverseDt).ToJ();
                    body.SetActivationState(true);
                }
                else
                {
                    // A dynamic body jumps to its target at once and keeps its velocity. The flags
                    // are cleared here because FinishStep looks at them for kinematic bodies only.
                    body.Position = target;
                    body.Orientation = rotation.ToJ();
                    component.HasMoveTarget = false;
                    component.HasRotationTarget = false;
                }
            }

            // Read after the moves above, so a kinematic body's value includes the velocity of its
            // travel.
            link.StepStartVelocity = body.Velocity.ToN();
        }

        // The pre-substep event fires for each of the two substeps; this flag lets
        // ApplyContactMaterials work on the first and return early on the second.
        _materialsPending = true;
    }

    /// <summary>
    /// The world-space angular velocity that turns one rotation into the other in a single step. A
    /// quarter turn in 0.02 s has sin and W near 0.707, an angle of 1.571 rad, and so a speed of
    /// about 78.5 rad/s.
    /// </summary>
    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float inverseDt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // Negating keeps the rotation but picks the shorter way round: 10 degrees back instead of
        // 350 forward.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sin = axis.Length();
        // With almost no turn there is no axis to speak of, and dividing by its length would blow
        // up.
        if (sin < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(sin, delta.W);
        return axis / sin * (angle * inverseDt);
    }

    /// <summary>Writes simulated poses back to transforms, parents before children.</summary>
    private void FinishStep()
    {
        if (_sortPending)
        {
            _sortPending = false;
            SortRigidLinks();
        }

        foreach (BodyLink link in _rigidLinks)
        {
            Rigidbody component = link.Rigidbody!;
            RigidBody body = link.Body;
            bool write;
            if (component.IsKinematic)
            {
                // Without a target the transform is what drives a kinematic body, so there is
                // nothing to write back.
                write = component.HasMoveTarget || component.HasRotationTarget;
                if (write)
                {
                    SnapKinematic(link, component);
                }
            }
            else
            {
                // A sleeping body has not moved, so its transform is left untouched.
                write = body.IsActive;
            }

            link.Written = write;
            if (write)
            {
                Quaternion rotation = body.Orientation.ToN();
                Vector3 position = body.Position.ToN() - Vector3.Transform(link.CenterOfMass, rotation);
                link.Transform.SetPositionAndRotation(position, rotation);
                KeepStepEnd(component, link.Transform, position, rotation);
            }
            else
            {
                // Nothing written, nothing to smooth: the transform keeps what it holds.
                component.CanBlend = false;
                component.StepStartKept = false;
            }
        }

        // A parent written after its child would have moved the child again, so versions are
        // taken only once every transform holds its final pose.
        foreach (BodyLink link in _rigidLinks)
        {
            if (!link.Written)
            {
                continue;
            }

            link.Written = false;
            // Taking over the new versions marks these poses as known; otherwise the next sync
            // would treat the simulation's own writes as moves by the game.
            link.Version = link.Transform.Version;
            List<Collider> colliders = link.Colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                colliders[i].SyncedVersion = colliders[i].Transform.Version;
            }
        }
    }

    /// <summary>
    /// Integrating the velocity from PrepareStep may miss the target slightly; this removes the
    /// remaining error.
    /// </summary>
    private static void SnapKinematic(BodyLink link, Rigidbody component)
    {
        RigidBody body = link.Body;
        Quaternion rotation = component.HasRotationTarget ? component.RotationTarget : body.Orientation.ToN();
        if (component.HasMoveTarget)
        {
            JVector target = (component.MoveTarget + Vector3.Transform(link.CenterOfMass, rotation)).ToJ();
            if (JitterConvert.DistanceSquared(body.Position, target) > PositionTolerance * PositionTolerance)
            {
                body.Position = target;
            }
        }

        if (component.HasRotationTarget && !SameRotation(body.Orientation.ToN(), rotation))
        {
            body.Orientation = rotation.ToJ();
        }

        // The velocity was meant for this step alone. Left in place, it would carry the body past
        // its target in the next one.
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        component.HasMoveTarget = false;
        component.HasRotationTarget = false;
    }

    private void SortRigidLinks()
    {
        // Insertion sort: stable, allocation-free, and linear on the nearly sorted list.
        for (int i = 1; i < _rigidLinks.Count; i++)
        {
            BodyLink item = _rigidLinks[i];
            int j = i - 1;
            // Only deeper links shift right: depths 0, 2, 1 become 0, 1, 2 after one shift.
            while (j >= 0 && _rigidLinks[j].Depth > item.Depth)
            {
                _rigidLinks[j + 1] = _rigidLinks[j];
                j--;
            }

            _rigidLinks[j + 1] = item;
        }
    }

    /// <summary>
    /// Gives every contact the friction and bounciness its two colliders' materials call for (the
    /// library would take the larger of two per-body values). Runs once per step, after contacts
    /// are found and before they are solved.
    /// </summary>
    private void ApplyContactMaterials(Jitter2.TimeStep step)
    {
        if (!_materialsPending)
        {
            return;
        }

        _materialsPending = false;
        foreach (BodyLink link in _rigidLinks)
        {
            RigidBody body = link.Body;
            foreach (Arbiter arbiter in body.Contacts)
            {
                // A contact between two rigid links is listed by both bodies, so it is handled
                // from Body1's side only. If Body1 belongs to a collider's own link, which this
                // loop does not visit, it is handled here instead.
                if (!ReferenceEquals(arbiter.Body1, body) && arbiter.Body1.Tag is BodyLink { Kind: LinkKind.Rigid })
                {
                    continue;
                }

                // Taken by reference, so the values below land in the contact the solver reads and
                // not in a copy.
                ref ContactData data = ref arbiter.Handle.Data;
                // If either shape has no known owner, the contact keeps the values the library
                // gave it.
                if (_shapeOwners.TryGetValue(data.Key.Key1, out Collider? first) && _shapeOwners.TryGetValue(data.Key.Key2, out Collider? second))
                {
                    PhysicsMaterial? a = first.MaterialOrNull;
                    PhysicsMaterial? b = second.MaterialOrNull;
                    data.Friction = PhysicsMaterial.HasWallFriction(a, b) && IsWallContact(ref data)
                        ? PhysicsMaterial.CombinedWallFriction(a, b)
                        : PhysicsMaterial.CombinedFriction(a, b);
                    data.Restitution = PhysicsMaterial.CombinedBounciness(a, b);
                }
            }
        }
    }

    /// <summary>Whether the contact's points, taken together, face sideways: a wall, not a floor.</summary>
    private static bool IsWallContact(ref ContactData data)
    {
        JVector sum = JVector.Zero;
        uint mask = data.UsageMask;
        for (int i = 0; i < 4; i++)
        {
            // The low four bits tell which contact slots are in use: 0b0101 adds the normals of
            // slots 0 and 2. Unused slots must not contribute.
            if ((mask & (1u << i)) != 0)
            {
                sum += ContactAt(ref data, i).Normal;
            }
        }

        return PhysicsMaterial.IsWallNormal(sum.ToN());
    }

    // ---- Filters the simulation calls during a step ----------------------------------------

    /// <summary>Decides which pairs of shapes are tested at all: layers, static pairs, a body's own parts, switched-off bodies, ragdoll bones, joined bodies.</summary>
    private sealed class BroadFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
            {
                // Proxies that are not collider shapes have no layer or body to judge by, so they
                // pass.
                return true;
            }

            Collider ca = a.Collider;
            Collider cb = b.Collider;
            if (!owner.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer))
            {
                return false;
            }

            Rigidbody? ra = ca.Attached;
            Rigidbody? rb = cb.Attached;
            if (ra is null)
            {
                // Static against static (a trigger without a body included) makes no contact and no report.
                return rb is not null && rb.DetectCollisions;
            }

            if (rb is null)
            {
                return ra.DetectCollisions;
            }

            if (ReferenceEquals(ra, rb) || !ra.DetectCollisions || !rb.DetectCollisions)
            {
                return false;
            }

            // Group 0 means no group; NewCollisionGroup hands out numbers from 1 upwards.
            if (ra.CollisionGroup != 0 && ra.CollisionGroup == rb.CollisionGroup)
            {
                return false;
            }

            // Only the first body's set is consulted, and the order of the pair comes from the
            // caller, so an exclusion has to be in both bodies' sets to hold either way round.
            return ra.NoCollide.Count == 0 || !ra.NoCollide.Contains(rb);
        }
    }

    /// <summary>Turns contacts of trigger volumes into overlap records; other contacts pass to the library's own filter.</summary>
    private sealed class NarrowFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Set by CreateSimulation for each new simulation, as this filter outlives a simulation
        /// that is released and later created again.
        /// </summary>
        public INarrowPhaseFilter? Previous { get; set; }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && shapeB is IColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                // The simulation steps on one thread, so the list needs no lock.
                if (penetration >= 0f)
                {
                    // A negative penetration means the shapes are still apart, which is no
                    // overlap. The hits noted here are gathered by CollectTriggerPairs after the
                    // step.
                    owner.NoteTriggerHit(a.Collider, b.Collider);
                }

                // Rejecting the contact, touching or not, is what lets bodies pass through a
                // trigger without being pushed.
                return false;
            }

            return Previous is null || Previous.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
