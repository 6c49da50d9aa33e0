/*
 * Puts colliders, rigid bodies and character joints into the simulation library and takes them out
 * again. Attach sorts a collider into a sensor, a static body of its own, a triangle mesh or a
 * shape on a rigid body, and Detach undoes that choice. A rigid body needs its link from
 * CreateRigidLink before colliders can join it, and RefitRigid must follow each change to its
 * colliders. The shape-owner table filled here is what lets contact collection turn shape ids back
 * into colliders. Joints bind once their bodies have links, so BindJoints can be run repeatedly
 * and picks up those still waiting.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Verdict.Engine;

public sealed partial class PhysicsWorld
{
    // ---- Attaching colliders ---------------------------------------------------------------

    private void QueueSubtreeColliders(Rigidbody body)
    {
        body.SceneObject.GetComponentsInChildren(_subtree);
        foreach (Collider collider in _subtree)
        {
            // Colliders are only queued here; the pending flag is raised only if at least one was
            // added.
            if (collider.Registered)
            {
                _pendingColliders.Add(collider);
                _pending = true;
            }
        }

        // The list is a reused buffer; clearing it keeps it from holding on to scene objects
        // between calls.
        _subtree.Clear();
    }

    /// <summary>
    /// Brings a collider's link in line with its present type, trigger flag and body. It may run
    /// again on an attached collider: an unchanged link is kept, otherwise the old one is removed
    /// and a new one built.
    /// </summary>
    private void Attach(Collider collider)
    {
        // A queued collider may have been unregistered or destroyed before its turn came.
        if (!collider.Registered || collider.IsDestroyed)
        {
            return;
        }

        // A mesh collider never joins a rigid body, so no body is looked up for it.
        Rigidbody? body = collider is MeshCollider ? null : FindBody(collider);
        bool trigger = collider.IsTrigger;
        if (collider.Link is { } current)
        {
            // A sensor stays valid under whichever body it sits, since the body only decides who
            // hears its events. A static collider whose parent has gained a Rigidbody now finds a
            // body, fails its case and is rebuilt as part of that body.
            bool unchanged = current.Kind switch
            {
                LinkKind.Sensor => trigger,
                LinkKind.Static => !trigger && body is null,
                _ => !trigger && ReferenceEquals(current.Rigidbody, body),
            };
            if (unchanged)
            {
                // A kept sensor may belong to another body than before; event delivery reads
                // Attached to reach that body's object.
                collider.Attached = body;
                collider.AttachedParent = collider.Transform.Parent;
                if (current.Kind == LinkKind.Rigid)
                {
                    // Same body, maybe another place on it.
                    RefitRigid(current);
                }

                return;
            }

            // This must come before the new link is made: the creating methods overwrite Link and
            // Shape, and the old shape could then no longer be found for removal.
            Detach(collider);
        }

        Vector3 scale = collider.Transform.LossyScale;
        // The scale is built into the primitive, and RefitRigid reads this copy for volumes and
        // centres, so it has to be set before AddToRigid runs.
        collider.BakedScale = scale;
        collider.SyncedVersion = collider.Transform.Version;
        collider.AttachedParent = collider.Transform.Parent;
        if (collider is MeshCollider mesh)
        {
            CreateMeshLink(mesh, scale);
        }
        else if (trigger)
        {
            CreateOwnLink(collider, LinkKind.Sensor, scale);
            // Set after CreateOwnLink, which resets Attached to null.
            collider.Attached = body;
        }
        else if (body is null)
        {
            CreateOwnLink(collider, LinkKind.Static, scale);
        }
        else
        {
            AddToRigid(body.Link!, collider, scale);
        }
    }

    /// <summary>
    /// Takes a collider out of the simulation; without a link it does nothing, so repeated calls
    /// are harmless.
    /// </summary>
    private void Detach(Collider collider)
    {
        if (collider.Link is not { } link)
        {
            return;
        }

        if (link.Kind == LinkKind.Rigid)
        {
            // On a rigid body only this collider's shape leaves and the body stays. The shape is
            // used before ClearSimulationState drops it, and the refit comes last so that it
            // counts only the remaining colliders.
            ForgetShape(collider.Shape);
            link.Body.RemoveShape(collider.Shape!, MassInertiaUpdateMode.Preserve);
            link.Colliders.Remove(collider);
            ClearSimulationState(collider);
            RefitRigid(link);
        }
        else
        {
            // A mesh has one shape per triangle while collider.Shape names only the first, so the
            // owners are cleared by walking the body's shapes before the body is removed.
            foreach (RigidBodyShape shape in link.Body.Shapes)
            {
                ForgetShape(shape);
            }

            RemoveOwnLink(link);
            ClearSimulationState(collider);
        }
    }

    /// <summary>
    /// Only clears the collider's own references; callers must already have removed the shape or
    /// body these point to.
    /// </summary>
    private static void ClearSimulationState(Collider collider)
    {
        collider.Link = null;
        collider.Shape = null;
        collider.Primitive = null;
        collider.Attached = null;
    }

    private void ForgetShape(RigidBodyShape? shape)
    {
        if (shape is not null)
        {
            // Contact collection skips a contact whose shape id has no owner here.
            _shapeOwners.Remove(shape.ShapeId);
        }
    }

    /// <summary>
    /// Creates the simulation body without shapes at the transform's own position. Each collider
    /// added later makes RefitRigid move it to the centre of mass and set the inertia anew.
    /// </summary>
    private void CreateRigidLink(Rigidbody body)
    {
        Transform t = body.Transform;
        RigidBody simBody = Sim.CreateRigidBody();
        var link = new BodyLink(simBody, LinkKind.Rigid, body, null, t);
        simBody.MotionType = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        simBody.AffectedByGravity = body.UseGravity;
        simBody.Damping = body.StepDamping;
        simBody.AllowedMotion = body.AllowedMotion;
        simBody.EnableCcd = body.ContinuousCollisionDetection;
        simBody.Position = t.Position.ToJ();
        simBody.Orientation = t.Rotation.ToJ();
        simBody.SetMassInertia(body.Mass);
        // Velocity stored on the component is handed over now that a body exists to carry it; a
        // kinematic body does not receive it.
        if (!body.IsKinematic)
        {
            simBody.Velocity = body.PendingVelocity.ToJ();
            simBody.AngularVelocity = body.PendingAngularVelocity.ToJ();
        }

        link.Version = t.Version;
        link.Depth = DepthOf(t);
        body.Link = link;
        _rigidLinks.Add(link);
        // The new link goes to the end whatever its depth, so the list needs sorting again.
        _sortPending = true;
    }

    private void CreateOwnLink(Collider collider, LinkKind kind, Vector3 scale)
    {
        RigidBodyShape primitive = collider.CreatePrimitive(scale, kind == LinkKind.Sensor);
        RigidBody simBody = Sim.CreateRigidBody();
        var link = new BodyLink(simBody, kind, null, collider, collider.Transform);
        if (kind == LinkKind.Static)
        {
            simBody.MotionType = MotionType.Static;
        }
        else
        {
            // A sensor is a dynamic body that cannot move and never sleeps: that way the
            // simulation tests it against every kind of body, sleeping ones included, and the
            // narrow-phase filter turns its contacts into overlap reports.
            simBody.AffectedByGravity = false;
            simBody.AllowedMotion = MotionAxes.None;
            simBody.DeactivationTime = TimeSpan.MaxValue;
        }

        Transform t = collider.Transform;
        // The body sits at the primitive's own centre and takes on its rotation, so no offset
        // shape is needed as it is on a rigid body.
        simBody.Position = collider.WorldCenter(t.Position, t.Rotation, scale).ToJ();
        simBody.Orientation = (t.Rotation * collider.PrimitiveRotation).ToJ();
        // A sensor is a dynamic body and takes its mass from its shape; a static body needs none.
        simBody.AddShape(primitive, kind == LinkKind.Sensor ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        collider.Link = link;
        collider.Shape = primitive;
        collider.Primitive = primitive;
        collider.Attached = null;
        _shapeOwners[primitive.ShapeId] = collider;
        _treeAdditions++;
        // ListIndex must match the link's slot in the list, because RemoveOwnLink relies on it
        // instead of searching.
        link.ListIndex = _ownLinks.Count;
        _ownLinks.Add(link);
    }

    private void CreateMeshLink(MeshCollider mesh, Vector3 scale)
    {
        TriangleMesh? triangles = mesh.BuildMesh(scale);
        if (triangles is null)
        {
            // An empty mesh takes no part until it gets triangles (SetMesh re-attaches it).
            return;
        }

        int count = triangles.Indices.Length;
        var shapes = new RigidBodyShape[count];
        for (int i = 0; i < count; i++)
        {
            shapes[i] = new MeshTriangleShape(mesh, triangles, i);
        }

        RigidBody simBody = Sim.CreateRigidBody();
        var link = new BodyLink(simBody, LinkKind.Static, null, mesh, mesh.Transform);
        simBody.MotionType = MotionType.Static;
        // The scale is already in the triangles through BuildMesh, so the body carries only
        // position and rotation.
        simBody.Position = mesh.Transform.Position.ToJ();
        simBody.Orientation = mesh.Transform.Rotation.ToJ();
        simBody.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (RigidBodyShape shape in shapes)
        {
            _shapeOwners[shape.ShapeId] = mesh;
        }

        mesh.Link = link;
        // Stands for the whole mesh; the other triangles are reached through the body.
        mesh.Shape = shapes[0];
        mesh.Attached = null;
        _treeAdditions += count;
        link.ListIndex = _ownLinks.Count;
        _ownLinks.Add(link);
    }

    /// <summary>
    /// Removes in constant time by moving the last link into the gap, which changes the list's
    /// order. Removing slot 1 of four puts the link from slot 3 into slot 1, sets its ListIndex to
    /// 1 and drops slot 3.
    /// </summary>
    private void RemoveOwnLink(BodyLink link)
    {
        int index = link.ListIndex;
        int last = _ownLinks.Count - 1;
        if (index != last)
        {
            BodyLink moved = _ownLinks[last];
            _ownLinks[index] = moved;
            moved.ListIndex = index;
        }

        _ownLinks.RemoveAt(last);
        link.ListIndex = -1;
        Sim.Remove(link.Body);
    }

    private void AddToRigid(BodyLink link, Collider collider, Vector3 scale)
    {
        RigidBodyShape primitive = collider.CreatePrimitive(scale, trigger: false);
        // The zero offset is provisional; RefitRigid sets the real one below, and for that the
        // collider must already be in link.Colliders with its Shape set.
        var shape = new OffsetColliderShape(collider, primitive, JVector.Zero, JMatrix.Identity);
        collider.Link = link;
        collider.Shape = shape;
        collider.Primitive = primitive;
        collider.Attached = link.Rigidbody;
        link.Colliders.Add(collider);
        link.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeOwners[shape.ShapeId] = collider;
        RefitRigid(link);
    }

    /// <summary>
    /// Recomputes a rigid body's centre of mass (the volume-weighted middle of its colliders), the
    /// placement of each collider around it, its inertia and its material.
    /// </summary>
    private void RefitRigid(BodyLink link)
    {
        Transform t = link.Transform;
        Vector3 origin = t.Position;
        Quaternion rotation = t.Rotation;
        // For a unit quaternion the conjugate is the inverse.
        Quaternion inverse = Quaternion.Conjugate(rotation);
        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        // Two passes are needed: the offsets around the centre of mass can't be set until every
        // collider has been weighed.
        foreach (Collider collider in link.Colliders)
        {
            RelativePose(collider, origin, inverse, out Vector3 position, out Quaternion orientation);
            collider.OffsetPosition = position;
            collider.OffsetRotation = orientation;
            float v = collider.Volume(collider.BakedScale);
            volume += v;
            weighted += position * v;
        }

        // Volumes 1 at x = 0 and 3 at x = 2 give 6 / 4 = 1.5, so the shapes end up at -1.5 and
        // 0.5. With no volume the centre falls back to the transform's origin.
        Vector3 center = volume > 0f ? weighted / volume : Vector3.Zero;
        link.CenterOfMass = center;
        RigidBody body = link.Body;
        // The simulation body's position is the centre of mass, not the transform's origin;
        // link.CenterOfMass holds the difference in the body's local space.
        body.Position = (origin + Vector3.Transform(center, rotation)).ToJ();
        body.Orientation = rotation.ToJ();
        foreach (Collider collider in link.Colliders)
        {
            var shape = (OffsetColliderShape)collider.Shape!;
            shape.Translation = (collider.OffsetPosition - center).ToJ();
            shape.Transformation = collider.OffsetRotation.ToJMatrix();
            // The broad phase keeps a bounding box per shape, which would be out of date after the
            // offset changed.
            Sim.DynamicTree.Update(shape);
        }

        // Comes last so that the inertia follows the new offsets; the total mass is the
        // Rigidbody's, and volumes only shape the balance.
        body.SetMassInertia(link.Rigidbody!.Mass);
    }

    /// <summary>Pose of a collider's primitive relative to its body's transform (origin and rotation, no scale).</summary>
    private static void RelativePose(Collider collider, Vector3 origin, Quaternion inverse, out Vector3 position, out Quaternion orientation)
    {
        Transform ct = collider.Transform;
        Quaternion colliderRotation = ct.Rotation;
        Vector3 center = collider.WorldCenter(ct.Position, colliderRotation, collider.BakedScale);
        // With the body at (1, 0, 0) turned 90° about Y, a collider centred at (1, 0, -2) differs
        // by (0, 0, -2) and gets the local position (2, 0, 0).
        position = Vector3.Transform(center - origin, inverse);
        orientation = Quaternion.Normalize(inverse * colliderRotation * collider.PrimitiveRotation);
    }

    /// <summary>
    /// Counts ancestors: 0 for a root, 2 for a grandchild.
    /// </summary>
    private static int DepthOf(Transform t)
    {
        int depth = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    // ---- Joints ----------------------------------------------------------------------------

    private void BindJoints()
    {
        foreach (CharacterJoint joint in _joints)
        {
            // A null Socket marks a joint as unbound, so joints already holding are left alone.
            if (joint.Registered && joint.Socket is null)
            {
                Bind(joint);
            }
        }
    }

    private void Bind(CharacterJoint joint)
    {
        Rigidbody? own = null;
        List<Component> components = joint.SceneObject.ComponentList;
        for (int i = 0; i < components.Count && own is null; i++)
        {
            // Only a registered body with a link counts, as the constraints need its simulation
            // body.
            if (components[i] is Rigidbody { Registered: true, Link: not null } body)
            {
                own = body;
            }
        }

        // Reported once per joint, and only if the object has no Rigidbody at all; one that is
        // merely not linked yet is waited for silently.
        if (own is null && !joint.ReportedNoBody && joint.GetComponent<Rigidbody>() is null)
        {
            joint.ReportedNoBody = true;
            World.Log.Error($"{joint.Name}/CharacterJoint: the object has no Rigidbody, so the joint holds nothing");
        }

        Rigidbody? other = joint.ConnectedBody;
        if (own is null || (other is not null && (!other.Registered || other.Link is null || other.IsDestroyed)))
        {
            // Not both bodies are in the simulation yet; the joint takes hold when they are.
            return;
        }

        RigidBody body1 = own.Link!.Body;
        // Without a connected body the joint is tied to the library's null body, which fixes it to
        // the world.
        RigidBody body2 = other?.Link!.Body ?? Sim.NullBody;
        Transform t = joint.Transform;
        // Anchor and axis are taken in world space at the present pose, so swing and twist are
        // measured from the pose at binding.
        JVector anchor = t.TransformPoint(joint.Anchor).ToJ();
        JVector axis = Vector3.Normalize(t.TransformDirection(joint.Axis)).ToJ();
        BallSocket socket = Sim.CreateConstraint<BallSocket>(body1, body2);
        socket.Initialize(anchor);
        joint.Socket = socket;
        // A limit of 180° or more restricts nothing, so no constraint is made. A SwingLimit of 40
        // allows 0..40° away from the axis, a TwistLimit of 20 allows -20..20° about it.
        if (joint.SwingLimit < 180f)
        {
            ConeLimit cone = Sim.CreateConstraint<ConeLimit>(body1, body2);
            cone.Initialize(axis, new AngularLimit(JitterConvert.Degrees(0f), JitterConvert.Degrees(joint.SwingLimit)));
            joint.Cone = cone;
        }

        if (joint.TwistLimit < 180f)
        {
            TwistAngle twist = Sim.CreateConstraint<TwistAngle>(body1, body2);
            twist.Initialize(axis, axis, new AngularLimit(JitterConvert.Degrees(-joint.TwistLimit), JitterConvert.Degrees(joint.TwistLimit)));
            joint.Twist = twist;
        }

        // Unbind works from these remembered bodies, so it releases the right pair even if
        // ConnectedBody has changed since.
        joint.BoundBody = own;
        joint.BoundConnected = other;
        if (other is not null && !joint.EnableCollision)
        {
            // Entered on both sides, so the pair can be checked from either body.
            own.NoCollide.Add(other);
            other.NoCollide.Add(own);
        }
    }

    private void Unbind(CharacterJoint joint)
    {
        if (joint.Socket is null)
        {
            return;
        }

        RemoveConstraint(joint.Socket);
        RemoveConstraint(joint.Cone);
        RemoveConstraint(joint.Twist);
        joint.Socket = null;
        joint.Cone = null;
        joint.Twist = null;
        if (joint.BoundConnected is { } other && !joint.EnableCollision)
        {
            joint.BoundBody!.NoCollide.Remove(other);
            other.NoCollide.Remove(joint.BoundBody);
        }

        joint.BoundBody = null;
        joint.BoundConnected = null;
    }

    private void RemoveConstraint(Constraint? constraint)
    {
        // Cone and Twist are null when their limit was left out, and a constraint may already be
        // invalid because its body was removed.
        if (constraint is not null && constraint.IsValid && _simulation is not null)
        {
            _simulation.Remove(constraint);
        }
    }

    /// <summary>
    /// Frees joints holding the body on either end and raises both flags, so that binding is tried
    /// again.
    /// </summary>
    private void UnbindJointsOf(Rigidbody body)
    {
        foreach (CharacterJoint joint in _joints)
        {
            if (ReferenceEquals(joint.BoundBody, body) || ReferenceEquals(joint.BoundConnected, body))
            {
                Unbind(joint);
                _jointsPending = true;
                _pending = true;
            }
        }
    }
}
