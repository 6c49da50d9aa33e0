using System.Numerics;
using System.Runtime.CompilerServices;
using Verdict.Engine;
using Verdict.Game.content.buildings;
using Verdict.Game.enemies;
using Verdict.Game.flow;
using Verdict.Game.pickups;
using Verdict.Game.world;

namespace Verdict.Game.content.enemies;

/// <summary>
/// The object templates the guards create while they play, registered once per world (templates
/// outlive scene loads): the vision cone, the exclamation mark, the ring of a noise, the bullet,
/// the blood, and the document and evidence a guard drops when he dies. A name already registered
/// is left as it is.
/// </summary>
/// <remarks>
/// Registering also sets the bullets' collisions: bullets (<see cref="BulletLayer"/>) pass through
/// guards and through each other, and hit everything else, the player among it.
/// </remarks>
public sealed class EnemyTemplates
{
    public const string VisionConeName = "VisionCone";
    public const string ExclamationName = "Exclamation";
    public const string NoiseName = "NoiseFX";
    public const string LaserName = "Laser";
    public const string BloodName = "BloodFX";
    public const string DocumentName = "DocumentPrefab";
    public const string EvidenceName = "EvidencePrefab";

    /// <summary>The layer of the guards' bullets.</summary>
    public const int BulletLayer = 12;

    /// <summary>The layers that stop a guard's sight, and his drawn cone: the walls and the fixtures.</summary>
    public const int SightLayers = (1 << BuildingBuilder.OuterWallLayer) | (1 << BuildingBuilder.InnerWallLayer) | (1 << BuildingBuilder.FixtureLayer);

    /// <summary>How far a noise carries: a room or two. The noise zones alert the guards within it, and its ring shows it.</summary>
    public const float NoiseRange = 8f;

    /// <summary>Damage of one bullet to a player without armour.</summary>
    public const float BulletDamage = 10f;

    /// <summary>Seconds a bullet flies before it goes.</summary>
    public const float BulletLifetime = 2f;

    /// <summary>Bullets one guard can have in the air at once: each lives 2 s, and his gun fires at most 1.5 a second.</summary>
    public static readonly int BulletsPerGuard = (int)MathF.Ceiling(BulletLifetime * GuardBuilder.FireRate);

    /// <summary>Mass of a bullet: the gun's one push of 500 N over a physics step sends it at 20 m/s.</summary>
    public const float BulletMass = 0.5f;

    /// <summary>Seconds the exclamation mark shows over an alerted guard.</summary>
    public const float ExclamationSeconds = 1.2f;

    /// <summary>Seconds the ring of a noise takes to spread and fade.</summary>
    public const float NoiseSeconds = 0.9f;

    /// <summary>Size a dropped document or evidence folder is seen at, metres, before its collect effect shrinks it.</summary>
    public const float DropHeight = 0.72f;

    /// <summary>Height above the floor of a drop's origin: the guard drops it half a metre above his feet.</summary>
    public const float DropOriginHeight = 0.5f;

    /// <summary>How far the picture of a drop stands above its origin, metres: clear above the fallen guard.</summary>
    public const float DropPictureLift = 0.35f;

    /// <summary>The name shown under a dropped document.</summary>
    public const string DocumentLabel = "Document";

    /// <summary>The name shown under the dropped evidence.</summary>
    public const string EvidenceLabel = "Evidence";

    // The collect effect shrinks a drop to a scale of 0.05 and then 0.02; built at 0.1 with its
    // picture ten times too large, it starts at DropHeight and ends at a fifth of that.
    private const float DropScale = 0.1f;

    private static readonly ConditionalWeakTable<World, EnemyTemplates> s_registered = [];

    private EnemyTemplates(World world)
    {
        var kit = new Kit();
        VisionCone = Ensure(world, VisionConeName, kit.VisionCone);
        Exclamation = Ensure(world, ExclamationName, Kit.Exclamation);
        Noise = Ensure(world, NoiseName, kit.Noise);
        Laser = Ensure(world, LaserName, kit.Laser);
        Blood = Ensure(world, BloodName, Kit.Blood);
        Document = Ensure(world, DocumentName, static w => Kit.Drop(w, DocumentName, GamePictures.Shared.Document(w.Preferences.GetInt(GameManager.documentSpriteNum)), new Color(1f, 0.97f, 0.85f, 0.75f), DocumentLabel, Color.White));
        Evidence = Ensure(world, EvidenceName, static w => Kit.Drop(w, EvidenceName, GamePictures.Shared.Evidence(w.Preferences.GetInt(GameManager.documentSpriteNum)), new Color(1f, 0.8f, 0.2f, 0.9f), EvidenceLabel, Color.FromHex("#FFD23F")));
        RingMesh = kit.Ring;

        // Every shot takes a bullet and every alert a mark: they are kept and used again rather
        // than built and destroyed each time.
        TemplatePool pool = TemplatePool.Of(world);
        pool.Register(Laser);
        pool.Register(Exclamation);
        pool.Register(Noise);
        world.Physics.IgnoreLayerCollision(BulletLayer, GuardBuilder.GuardLayer);
        world.Physics.IgnoreLayerCollision(BulletLayer, BulletLayer);
    }

    /// <summary>The guard's <c>vision_prefab</c>: a two-band cone, clipped by the walls and fixtures.</summary>
    public ObjectTemplate VisionCone { get; }

    /// <summary>The guard's <c>exclama_prefab</c>: a "!" that pops up over his head and faces the camera.</summary>
    public ObjectTemplate Exclamation { get; }

    /// <summary>A noise zone's <c>noise_fx</c>: a ring spreading over the floor to <see cref="NoiseRange"/>.</summary>
    public ObjectTemplate Noise { get; }

    /// <summary>The guard's bullet (<c>laser</c>): a glowing tracer that hurts the player.</summary>
    public ObjectTemplate Laser { get; }

    /// <summary>The blood a guard loses as he falls (<c>ReferenceManager.bloodFX</c>).</summary>
    public ObjectTemplate Blood { get; }

    /// <summary>"DocumentPrefab": the paper every guard drops.</summary>
    public ObjectTemplate Document { get; }

    /// <summary>"EvidencePrefab": the folder the evidence carrier drops.</summary>
    public ObjectTemplate Evidence { get; }

    /// <summary>A flat ring of radius 1 facing up (the noise ring and the guards' floor marks share it).</summary>
    internal Mesh RingMesh { get; }

    /// <summary>The templates of <paramref name="world"/>, registered on the first call.</summary>
    public static EnemyTemplates Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_registered.GetValue(world, static w => new EnemyTemplates(w));
    }

    private static ObjectTemplate Ensure(World world, string name, Func<World, SceneObject> build) =>
        world.Templates.Load(name) ?? world.Templates.Register(name, build);

    /// <summary>The materials and meshes one world's templates share, made once.</summary>
    private sealed class Kit
    {
        private const int RingSegments = 64;
        private const float RingInner = 0.9f;

        private readonly Material _coneNear = Cone("VisionConeNear", 0.55f);
        private readonly Material _coneFar = Cone("VisionConeFar", 0.32f);
        private readonly Material _tracer = Glow("BulletTracer", new Color(1f, 0.55f, 0.15f), 1f);
        private readonly Material _tracerHalo = Glow("BulletHalo", new Color(1f, 0.35f, 0.1f), 0.35f);

        public Mesh Ring { get; } = BuildRing();

        public SceneObject VisionCone(World world)
        {
            SceneObject root = world.CreateObject(VisionConeName);
            VisionCone cone = root.AddComponent<VisionCone>();
            cone.show_two_levels = true;
            cone.cone_material = _coneNear;
            cone.cone_far_material = _coneFar;
            cone.obstacle_mask = SightLayers;
            return root;
        }

        public static SceneObject Exclamation(World world)
        {
            SceneObject root = world.CreateObject(ExclamationName);
            root.AddComponent<SpawnFX>().lifetime = ExclamationSeconds;

            // Over the cap, not through the head (the mark is placed 1.5 m above the guard's feet);
            // turned round so its face, not its back, looks at the camera.
            SceneObject mark = world.CreateObject("Mark", root.Transform);
            mark.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
            mark.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
            SpriteRenderer sprite = mark.AddComponent<SpriteRenderer>();
            sprite.Sprite = GamePictures.Shared.Exclamation;
            sprite.Size = new Vector2(0.6f, 0.6f);
            sprite.SortingOrder = 10;
            mark.AddComponent<PopIn>();
            return root;
        }

        public SceneObject Noise(World world)
        {
            SceneObject root = world.CreateObject(NoiseName);
            root.AddComponent<SpawnFX>().lifetime = NoiseSeconds;
            SceneObject ring = world.CreateObject("Ripple", root.Transform);
            MeshRenderer renderer = ring.AddComponent<MeshRenderer>();
            renderer.Mesh = Ring;
            renderer.Material = new Material("NoiseRipple") { Color = new Color(1f, 1f, 1f, 0.7f), Transparent = true, Unlit = true };
            NoiseRipple ripple = ring.AddComponent<NoiseRipple>();
            ripple.range = NoiseRange;
            ripple.seconds = NoiseSeconds;
            return root;
        }

        public SceneObject Laser(World world)
        {
            SceneObject root = world.CreateObject(LaserName);
            root.Tag = "Bullet";
            root.Layer = BulletLayer;
            Rigidbody body = root.AddComponent<Rigidbody>();
            body.Mass = BulletMass;
            body.UseGravity = false;
            body.ContinuousCollisionDetection = true;
            root.AddComponent<SphereCollider>().Radius = 0.06f;
            Bullet bullet = root.AddComponent<Bullet>();
            bullet.TargetTag = "Player";
            bullet.waitingTimeToDestroyBullet = BulletLifetime;
            bullet.bulletDamage = BulletDamage;

            // The tracer streaks behind the bullet along its flight (the bullet's +Z).
            SceneObject tracer = SceneKit.Shape(world, "Tracer", PrimitiveShape.Box, new Vector3(0f, 0f, -0.2f), new Vector3(0.045f, 0.045f, 0.5f), Color.White, root.Transform);
            tracer.GetComponent<MeshRenderer>()!.SharedMaterial = _tracer;
            SceneObject halo = SceneKit.Shape(world, "Halo", PrimitiveShape.Box, new Vector3(0f, 0f, -0.3f), new Vector3(0.12f, 0.12f, 0.75f), Color.White, root.Transform);
            halo.GetComponent<MeshRenderer>()!.SharedMaterial = _tracerHalo;
            return root;
        }

        public static SceneObject Blood(World world)
        {
            SceneObject root = world.CreateObject(BloodName);
            ParticleBurst burst = root.AddComponent<ParticleBurst>();
            burst.Count = 36;

            // One burst, never more in the air: room for more would be made at every fall for nothing.
            burst.MaxParticles = burst.Count;
            burst.Lifetime = 0.9f;
            burst.Speed = 3.2f;
            burst.Spread = 70f;
            burst.StartSize = 0.11f;
            burst.EndSize = 0.03f;
            burst.StartColor = new Color(0.62f, 0.02f, 0.04f);
            burst.EndColor = new Color(0.35f, 0.01f, 0.02f, 0f);
            burst.PlayOnEnable = true;
            root.AddComponent<destroySelf>().waitingTimeToHide = 1.5f;
            return root;
        }

        /// <summary>
        /// A dropped document or evidence folder: its picture, always facing the camera and held up
        /// clear of the fallen guard, over a soft glow of <paramref name="glow"/>; a flat glow on
        /// the floor where it lies, and its name (<paramref name="label"/>) under the picture. After
        /// a moment it rises and flies to the player (the collect effect), and the name goes.
        /// </summary>
        public static SceneObject Drop(World world, string name, Sprite picture, Color glow, string label, Color labelColor)
        {
            SceneObject root = world.CreateObject(name);
            root.Transform.LocalScale = new Vector3(DropScale);
            float height = DropHeight / DropScale;
            var lift = new Vector3(0f, DropPictureLift / DropScale, 0f);
            SceneObject halo = world.CreateObject("Glow", root.Transform);
            halo.Transform.LocalPosition = lift;
            SpriteRenderer light = halo.AddComponent<SpriteRenderer>();
            light.Sprite = GamePictures.Shared.Glow;
            light.Color = glow;
            light.Size = new Vector2(height * 1.9f, height * 1.9f);
            light.Billboard = true;
            light.SortingOrder = 11;

            // Lying on the floor under the drop, facing up: where it fell, even past the body.
            SceneObject pool = world.CreateObject("FloorGlow", root.Transform);
            pool.Transform.LocalPosition = new Vector3(0f, (0.02f - DropOriginHeight) / DropScale, 0f);
            pool.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
            SpriteRenderer floor = pool.AddComponent<SpriteRenderer>();
            floor.Sprite = GamePictures.Shared.Glow;
            floor.Color = glow;
            floor.Size = new Vector2(height * 1.6f, height * 1.6f);
            floor.SortingOrder = 10;

            SceneObject sheet = world.CreateObject("Picture", root.Transform);
            sheet.Transform.LocalPosition = lift;
            SpriteRenderer card = sheet.AddComponent<SpriteRenderer>();
            card.Sprite = picture;
            card.Size = new Vector2(height * picture.Aspect, height);
            card.Billboard = true;
            card.SortingOrder = 12;

            DroppedItem item = root.AddComponent<DroppedItem>();
            item.labelShadow = Label(world, root, "LabelShadow", label, new Color(0f, 0f, 0f, 0.8f), 0);
            item.label = Label(world, root, "Label", label, labelColor, 1);
            item.labelLift = -DropHeight * 0.78f;
            item.towardCamera = [sheet.Transform, halo.Transform];
            root.AddComponent<Effect>();
            return root;
        }

        private static ScreenText Label(World world, SceneObject root, string name, string text, Color color, int order)
        {
            ScreenText label = world.CreateObject(name, root.Transform).AddComponent<ScreenText>();
            label.Text = text;
            label.FontSize = 22f;
            label.Color = color;
            label.SortOrder = order;
            label.Enabled = false;
            return label;
        }

        private static Material Cone(string name, float alpha) =>
            new(name) { Color = Verdict.Game.enemies.VisionCone.CalmColor.WithAlpha(alpha), Transparent = true, Unlit = true };

        private static Material Glow(string name, Color color, float alpha)
        {
            var material = new Material(name) { Color = color.WithAlpha(alpha), Unlit = true, Transparent = alpha < 1f };
            material.SetColor(Material.EmissionColorProperty, color * 1.5f);
            return material;
        }

        /// <summary>An annulus from <see cref="RingInner"/> to 1 in the XZ plane, facing up.</summary>
        private static Mesh BuildRing()
        {
            var vertices = new Vector3[2 * RingSegments];
            var normals = new Vector3[vertices.Length];
            var triangles = new int[6 * RingSegments];
            for (int i = 0; i < RingSegments; i++)
            {
                // Anticlockwise seen from above, as the band's triangles expect.
                float a = i * MathF.Tau / RingSegments;
                var out_ = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                vertices[2 * i] = out_ * RingInner;
                vertices[(2 * i) + 1] = out_;
                normals[2 * i] = normals[(2 * i) + 1] = Vector3.UnitY;
            }

            Verdict.Game.enemies.VisionCone.BandTriangles(triangles, RingSegments, closed: true);
            var ring = new Mesh("Ring");
            ring.SetVertices(vertices);
            ring.SetNormals(normals);
            ring.SetTriangles(triangles);
            return ring;
        }
    }
}
