using Verdict.Engine;

namespace Verdict.Game.flow;

/// <summary>
/// The registry of scene objects, pictures, materials and sounds that every subsystem looks up.
/// The scene builder assigns every field; no game code writes them.
/// </summary>
public sealed class ReferenceManager : SingletonT<ReferenceManager>
{
    public PlayerData playerData = new();
    public AIData aiData = new();
    public BuildingData[] buildingData = [];
    public JudgeSceneData judgeSceneData = new();
    public Sprite[] doucmentSprite = [];
    public Sprite[] evidenceSprite = [];
    public Material[] buildingMat = [];
    public Texture[] buildingTextures = [];
    public SceneObject levelsParent = null!;
    public Material glowMaterial = null!;
    public ObjectTemplate bloodFX = null!;
    public SceneObject FadingObject = null!;
    public AudioSource bgSound = null!;
    public AudioSource clickSound = null!;
    public AudioSource aiHitSound = null!;
    public AudioSource liftSound = null!;
    public AudioSource breakableSound = null!;
    public AudioSource kidsClapSound = null!;

    /// <summary>The player's objects.</summary>
    public sealed class PlayerData
    {
        public SceneObject gamePlayer = null!;
        public SceneObject playerBat = null!;
        public AudioSource playerHitSound = null!;
        public SceneObject playerCamera = null!;
        public SceneObject pickedKeyObject = null!;
        public SceneObject powerUpParticles = null!;
        public Canvas playerHealthCanvas = null!;
        public Image healthBar = null!;
        public SceneObject[] bats = [];

        /// <summary>The armours the agent can wear, by the store's armour index; hidden until worn.</summary>
        public SceneObject[] armours = [];
    }

    /// <summary>The two colours of a guard's detector rays.</summary>
    public sealed class AIData
    {
        public Material redDetectorMat = null!;
        public Material whiteDetectorMat = null!;
    }

    /// <summary>A building template with its lift and guard counts (not the building component of the world).</summary>
    public sealed class BuildingData
    {
        public ObjectTemplate building = null!;
        public float buildingStartLift;
        public float buildingEndLifts;
        public int buildingEnemies;
    }

    /// <summary>The courtroom's objects.</summary>
    public sealed class JudgeSceneData
    {
        public SceneObject JudgeSceneObject = null!;
        public SceneObject boy = null!;
        public SceneObject[] girlInJudgeScene = [];
        public string[] girlNames = [];
        public SceneObject dummyPlayerEvidence = null!;
        public SceneObject tapText = null!;
        public SceneObject tapButtonToShowEvidenceToJudge = null!;
        public SceneObject dummyJudgeEvidence = null!;
        public SceneObject Judge = null!;
        public SceneObject JudgeSceneVictoryEffect = null!;
    }
}
