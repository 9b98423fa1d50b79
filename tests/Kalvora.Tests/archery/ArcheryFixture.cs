/*
 * Builds the smallest archery level the tests can play without a screen. The constructor resets
 * the stored and static state, wires a manager and a spawner to each other and runs one step;
 * tests then add enemies and arrows and advance time with Run or Pointer. An enemy made here is
 * also entered in the spawner's list and the manager's counts, so killing the last one ends the
 * level as in a real wave. Static state such as the time scale outlives a test, so the fixture
 * must be disposed.
 */
using System.Numerics;
using Kalvora.Archery;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.UI;
using Kalvora.Tests.Hub;
using In = Kalvora.Platform.Input.Input;

namespace Kalvora.Tests.Archery;

/// <summary>
/// A small archery level built headless: a manager with its settings, a spawner whose wave entries the
/// test fills, and enemies with the three named hit zones.
/// </summary>
sealed class ArcheryFixture : IDisposable
{
    public const float Step = 1f / 60f;
    public readonly HubFixture Hub = new();
    /// <summary>
    /// Zero chance keeps a head kill from starting the kill camera, which slows time; a test that
    /// wants it raises the value.
    /// </summary>
    public readonly MainGameData Data = new() { killCamChance = 0 };
    public readonly Manager Manager;
    public readonly Spawner Spawner;
    public readonly AudioClip Hit = new("hit", new float[10]), IceHit = new("ice", new float[10]);

    public ArcheryFixture(int gold = 0)
    {
        Scene3D.UseBackend(new NullRenderer3D());
        // The gold must be stored before the reset below, so that GameData picks up this amount.
        Kalvora.Platform.Store.Prefs.SetInt("_goldCount", gold);
        GameData.ResetForNewProcess();
        Hub.Ads.StartFacade();
        // A fixed seed makes random choices repeat from run to run.
        GameRandom.Seed(3);
        PhysicsWorld.Current.Gravity = new Vector3(0, -9.81f, 0);
        var level = new SceneObject("Level");
        // Inactive until the manager, the data and the spawner know each other, so that nothing
        // starts half wired.
        level.SetActive(false);
        Spawner = level.AddComponent<Spawner>();
        Spawner.startWait = 1000; // the test spawns by hand
        Spawner.showRangeWarning = false;
        Manager = level.AddComponent<Manager>();
        Manager.data = Data;
        Manager.spawner = Spawner;
        Spawner.manager = Manager;
        level.SetActive(true);
        Engine.Tick(Step);
    }

    /// <summary>An enemy at a place, facing the tower at the origin, listed in the wave.</summary>
    public Enemy Enemy(Vector3 at, int lives = 3, int head = 3, int chest = 2, int leg = 1, int coins = 10)
    {
        var root = new SceneObject("Enemy");
        root.Transform.Position = at;
        // The height is left out so that the enemy stands upright. The place must differ from the
        // origin in X or Z, or there is no direction to face.
        root.Transform.Rotation = Kalvora.Archery.Arrow.Facing(-new Vector3(at.X, 0, at.Z));
        root.AddComponent<Rigidbody>().IsKinematic = true;
        // Zone finds the three parts by these names, and the damage tests pass the same names in
        // their rows.
        Part(root, "legs collider", new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1f, 0.5f));
        Part(root, "chest", new Vector3(0, 1.3f, 0), new Vector3(0.6f, 0.6f, 0.4f));
        Part(root, "head_end", new Vector3(0, 1.85f, 0), new Vector3(0.35f, 0.35f, 0.35f));
        var e = root.AddComponent<Enemy>();
        e.startLives = lives; e.headDamage = head; e.chestDamage = chest; e.legDamage = leg; e.coins = coins;
        e.leg = root.Transform.Find("legs collider");
        e.manager = Manager; e.spawner = Spawner; e.data = Data;
        e.runSpeed = 0; e.walkSpeed = 0;
        e.bloodEffect = () => new SceneObject("Blood");
        // Taken before the entry is added, so the index points at this enemy's own place in the
        // list.
        e.spawnerIndex = Spawner.enemies.Count;
        Spawner.enemies.Add(new enemy { enemyPrefab = new EnemyKind { name = "test" } });
        Manager.spawnedEnemies++;
        // Grows with each enemy, so the level is not won while one made here is still alive.
        Manager.enemyCount = Spawner.enemies.Count;
        Engine.Tick(Step);
        return e;
    }

    static void Part(SceneObject root, string name, Vector3 at, Vector3 size)
    {
        var part = new SceneObject(name, root.Transform);
        part.Transform.LocalPosition = at;
        part.AddComponent<BoxCollider>().Size = size;
        part.AddComponent<MeshRenderer>().Material = new Material(name, new Color(0.8f, 0.3f, 0.2f));
    }

    /// <summary>An arrow a little in front of a point, flying at it.</summary>
    public Kalvora.Archery.Arrow Arrow(Vector3 target, arrowTypes kind = arrowTypes.Normal, float speed = 0)
    {
        // Starts 0.6 to the side along X, clear of a head or chest. With the default speed of 0 it
        // hangs there, and the test reports the hit itself.
        var from = target + new Vector3(-0.6f, 0, 0);
        var obj = new SceneObject("Arrow");
        obj.Transform.Position = from;
        obj.Transform.Rotation = Kalvora.Archery.Arrow.Facing(target - from);
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var tip = obj.AddComponent<SphereCollider>();
        tip.Radius = 0.05f;
        tip.IsTrigger = true;
        obj.AddComponent<AudioSource>();
        var a = obj.AddComponent<Kalvora.Archery.Arrow>();
        a.arrowType = kind;
        a.hit = Hit;
        a.iceHit = IceHit;
        rb.Velocity = Vector3.Normalize(target - from) * speed;
        return a;
    }

    /// <summary>The collider of a named hit zone of an enemy.</summary>
    public static Collider Zone(Enemy e, string name) => e.Transform.Find(name).SceneObject.GetComponent<Collider>();

    public static void Run(float seconds) => Engine.Run(seconds, Step);

    public static void Pointer(Vector2 p, bool down)
    {
        // Feeds the pointer as one complete input frame before the step, so the step sees exactly
        // this state.
        In.BeginFrame();
        In.SetPointer(0, p, down);
        In.EndFeeding();
        Engine.Tick(Step);
    }

    public void Dispose()
    {
        // Defeat, pause and the kill camera change this static value; left at 0 it would freeze
        // the next test.
        GameTime.TimeScale = 1;
        Hub.Dispose();
    }
}
