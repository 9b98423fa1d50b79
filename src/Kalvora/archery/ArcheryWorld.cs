using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;

namespace Kalvora.Archery;

/// <summary>The island the archery game plays on: sky, sea, grass, trees, the tower and the turning view rig.</summary>
public sealed class ArcheryWorld
{
    public SceneObject Tower;
    public List<spawnpoint> SpawnPoints = new();

    static readonly Material s_world = new("world", Color.White) { Gloss = 0.1f };
    static readonly Material s_water = new("water", Color.White) { Gloss = 0.9f };
    static readonly Material s_ripples = new("ripples", Color.White.WithAlpha(0.55f)) { Unlit = true, Transparent = true };

    /// <summary>Builds the world; the rig turns towards the coming enemy and carries the camera and the archer's stand.</summary>
    public static ArcheryWorld Build(out Transform rig, out Camera3D camera, out Transform characterPosition)
    {
        var w = new ArcheryWorld();
        var lightObj = new SceneObject("Light");
        lightObj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.6f, -0.9f, 0);
        var light = lightObj.AddComponent<DirectionalLight>();
        light.SkyColor = Color.Hex("#7D93B8");
        light.GroundColor = Color.Hex("#4A5A3C");
        light.Intensity = 0.8f;

        var ground = new SceneObject("Ground");
        Mesh(ground, ArcheryArt.Island(), s_world);
        // The island is round: its grass, and the beach a step lower around it; beyond lies the sea.
        var grass = ground.AddComponent<MeshCollider>();
        grass.Points = Disc(62f, -2.4f, 0f);
        // Every body, shard and arrow of a wave may lie on the ground at once.
        grass.ContactCapacity = 256;
        ground.Transform.ReserveChildren(128); // the arrows of a level stick here
        var beach = new SceneObject("Beach", ground.Transform).AddComponent<MeshCollider>();
        beach.Transform.ReserveChildren(64);
        beach.Points = Disc(66f, -2.6f, -0.8f);
        beach.ContactCapacity = 64;
        var sea = new SceneObject("Water");
        Mesh(sea, ArcheryArt.Sea(), s_water);
        var ripples = new SceneObject("Ripples", sea.Transform);
        Mesh(ripples, ArcheryArt.Ripples(), s_ripples);
        sea.AddComponent<WaterEffect>().water = ripples.Transform;
        // The sea's surface: what falls in splashes and goes under.
        var surface = new SceneObject("Water surface", sea.Transform);
        surface.Transform.ReserveChildren(64);
        var water = surface.AddComponent<BoxCollider>();
        water.Size = new Vector3(600, 0.5f, 600);
        water.Center = new Vector3(0, SeaLevel - 0.25f, 0);
        water.IsTrigger = true;
        var splash = surface.AddComponent<WaterSplash>();
        splash.meshCollider = water;
        splash.splashEffect = ArcheryPool.Pooled("splash", () => ArcheryPieces.Splash(big: true));
        splash.arrowSplashEffect = ArcheryPool.Pooled("arrow splash", () => ArcheryPieces.Splash(big: false));
        splash.level = SeaLevel;
        BeachProps();

        var random = new Random(5);
        for (int i = 0; i < 46; i++)
        {
            float a = (float)random.NextDouble() * MathF.Tau, r = 14 + (float)random.NextDouble() * 44;
            var p = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            // Keep the lanes the enemies walk along clear.
            if (p.X > 8 && MathF.Abs(MathF.Atan2(p.Z, p.X)) < 0.62f) continue;
            var prop = new SceneObject("Scenery " + i);
            prop.Transform.Position = p;
            prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * 3);
            prop.Transform.LocalScale = new Vector3(0.8f + (float)random.NextDouble() * 0.7f);
            Mesh(prop, (i % 5) switch { 0 => ArcheryArt.Bush(), 1 => ArcheryArt.Stone(i), _ => ArcheryArt.Tree(i) }, s_world);
        }
        // Flowers of the lanes: a few stones and bushes beside the paths.
        for (int i = 0; i < 10; i++)
        {
            float a = -0.55f + i * 0.12f, r = 12 + (i * 7) % 30;
            var prop = new SceneObject("Lane side " + i);
            prop.Transform.Position = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r + (i % 2 == 0 ? 5 : -5));
            Mesh(prop, i % 2 == 0 ? ArcheryArt.Bush() : ArcheryArt.Stone(i), s_world);
            prop.Transform.LocalScale = new Vector3(0.6f);
        }

        w.Tower = ArcheryPieces.Tower();

        var rigObj = new SceneObject("Spawner");
        rig = rigObj.Transform;
        var stand = new SceneObject("Character position", rig);
        stand.Transform.LocalPosition = new Vector3(0, 5.14f, 0);
        characterPosition = stand.Transform;

        var camObj = new SceneObject("Main Camera", rig);
        camObj.Transform.LocalPosition = new Vector3(-9.5f, 9.4f, 4.4f);
        camObj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-MathF.PI / 2 + 0.15f, -0.14f, 0);
        camera = camObj.AddComponent<Camera3D>();
        camera.FieldOfView = 32;
        camera.Far = 400;
        camera.Background = ArcheryArt.SkyTop;
        camera.BackgroundBottom = ArcheryArt.SkyBottom;
        camera.FogColor = ArcheryArt.SkyBottom.WithAlpha(0.85f);
        camera.FogStart = 45;
        camera.FogEnd = 170;

        for (int i = 0; i < ArcheryLevels.SpawnAngles.Length; i++)
        {
            float a = ArcheryLevels.SpawnAngles[i] * MathF.PI / 180f;
            var point = new SceneObject("Spawn point " + i);
            var at = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a)) * ArcheryLevels.SpawnDistance;
            point.Transform.Position = at;
            point.Transform.Rotation = Arrow.Facing(-at);
            var warning = new SceneObject("Range warning", point.Transform);
            warning.Transform.LocalPosition = new Vector3(0, 3.2f, 0);
            warning.Transform.LocalScale = new Vector3(1.4f);
            Mesh(warning, ArcheryArt.Warning(), new Material("warning", Color.White) { Emission = new Color(0.5f, 0.1f, 0.1f) });
            warning.AddComponent<Bob>();
            warning.SetActive(false);
            w.SpawnPoints.Add(new spawnpoint { spawnPoint = point.Transform, warning = warning });
        }
        return w;
    }

    /// <summary>Height of the sea's surface.</summary>
    public const float SeaLevel = -1.1f;

    /// <summary>The corners of a flat-topped round slab (a convex volume for the island's colliders).</summary>
    static Vector3[] Disc(float radius, float bottom, float top)
    {
        const int sides = 28;
        var points = new Vector3[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var rim = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            points[i] = rim + new Vector3(0, top, 0);
            points[sides + i] = rim + new Vector3(0, bottom, 0);
        }
        return points;
    }

    /// <summary>
    /// Stones and driftwood strewn on the beach. The beach is lower than the grass, so each is let down
    /// from grass height until it rests on what is below it (while the level's curtain still hides the view).
    /// </summary>
    static void BeachProps()
    {
        var random = new Random(9);
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14 + (float)random.NextDouble() * 0.3f, r = 63.2f + (float)random.NextDouble() * 2f;
            var prop = new SceneObject("Beach " + i);
            prop.Transform.Position = new Vector3(MathF.Cos(a) * r, 0.2f, MathF.Sin(a) * r);
            prop.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * 2);
            prop.Transform.LocalScale = new Vector3(0.5f + (float)random.NextDouble() * 0.4f);
            Mesh(prop, i % 3 == 0 ? ArcheryArt.Box(new Vector3(2.2f, 0.28f, 0.34f), ArcheryArt.WoodLight) : ArcheryArt.Stone(i), s_world);
            var feet = prop.AddComponent<SphereCollider>();
            feet.Radius = 0.12f;
            feet.IsTrigger = true;
            prop.AddComponent<Rigidbody>().IsKinematic = true;
            prop.AddComponent<PlaceOnGround>();
        }
    }

    static void Mesh(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
