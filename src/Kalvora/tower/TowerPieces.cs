using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;

namespace Kalvora.Tower;

/// <summary>The templates of the column: platforms, the finish, fracture bursts, paint splats and the ball's explosion.</summary>
public static class TowerPieces
{
    static float HalfWidth => (TowerArt.SlabWidth - TowerArt.CentreWidth) / 2 - 0.03f;
    static float HalfX => TowerArt.CentreWidth / 2 + 0.015f + HalfWidth / 2;

    public static SceneObject Platform(Transform parent, Material slab, Material centreMat, Material inset, Material danger, Material dangerBase, int variant)
    {
        var root = new SceneObject("Platform", parent);
        var platform = root.AddComponent<Platform>();
        var left = Part(root, "Left", new Vector3(-HalfX, 0, 0), TowerArt.Half, slab, new Vector3(HalfWidth, TowerArt.SlabHeight, TowerArt.SlabDepth), "Platform");
        var right = Part(root, "Right", new Vector3(HalfX, 0, 0), TowerArt.Half, slab, new Vector3(HalfWidth, TowerArt.SlabHeight, TowerArt.SlabDepth), "Platform");
        var centre = Part(root, "Center", Vector3.Zero, TowerArt.Centre, centreMat, new Vector3(TowerArt.CentreWidth, TowerArt.SlabHeight, TowerArt.SlabDepth), "Breakable");
        var stripe = new SceneObject("Stripe", centre.Transform).AddComponent<MeshRenderer>();
        stripe.Mesh = TowerArt.CentreInset;
        stripe.Material = inset;

        var obstacles = new List<SceneObject>();
        if (variant == 0 || variant == 2) obstacles.Add(Obstacle(root, -HalfX - 0.15f, danger, dangerBase));
        if (variant == 1 || variant == 2) obstacles.Add(Obstacle(root, HalfX + 0.15f, danger, dangerBase));
        platform.left = left.Transform;
        platform.right = right.Transform;
        platform.center = centre;
        platform.obstacles = obstacles.ToArray();
        platform.fractured = p => Burst(p, centreMat, 8, 0.9f, keepLonger: false);
        platform.layerFractured = p => Burst(p, slab, 12, 2.2f, keepLonger: false, extra: centreMat);
        return root;
    }

    static SceneObject Part(SceneObject root, string name, Vector3 at, Mesh mesh, Material material, Vector3 size, string tag)
    {
        var part = new SceneObject(name, root.Transform);
        part.Tag = tag;
        part.Transform.LocalPosition = at;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        part.AddComponent<BoxCollider>().Size = size;
        return part;
    }

    static SceneObject Obstacle(SceneObject root, float x, Material danger, Material dangerBase)
    {
        var o = new SceneObject("Obstacle", root.Transform);
        o.Tag = "Obstacle";
        o.Transform.LocalPosition = new Vector3(x, TowerArt.SlabHeight / 2, 0.05f);
        var spike = new SceneObject("Spike", o.Transform).AddComponent<MeshRenderer>();
        spike.Mesh = TowerArt.Spike;
        spike.Material = danger;
        spike.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var foot = new SceneObject("Base", o.Transform).AddComponent<MeshRenderer>();
        foot.Mesh = TowerArt.SpikeBase;
        foot.Material = dangerBase;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.55f, 0.4f);
        box.Center = new Vector3(0, 0.3f, 0);
        o.AddComponent<Rigidbody>().IsKinematic = true;
        return o;
    }

    /// <summary>Pieces flung out from a point with physics, under a parent tagged "Fractured"; they go after a few seconds.</summary>
    public static SceneObject Burst(Transform parent, Material material, int count, float spread, bool keepLonger, Material extra = null)
    {
        var root = new SceneObject("Fractured", parent);
        root.Tag = "Fractured";
        for (int i = 0; i < count; i++)
        {
            var piece = new SceneObject("Piece", root.Transform);
            float x = (i / (float)Math.Max(1, count - 1) - 0.5f) * spread;
            piece.Transform.LocalPosition = new Vector3(x, GameRandom.Range(-0.08f, 0.08f), GameRandom.Range(-0.5f, 0.5f));
            piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(GameRandom.Range(0f, 6.28f), GameRandom.Range(0f, 6.28f), 0);
            piece.Transform.LocalScale = new Vector3(GameRandom.Range(0.7f, 1.4f), GameRandom.Range(0.7f, 1.3f), GameRandom.Range(0.8f, 1.6f));
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = TowerArt.Piece;
            r.Material = extra != null && i % 3 == 0 ? extra : material;
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.22f, 0.2f, 0.24f);
            var rb = piece.AddComponent<Rigidbody>();
            rb.Mass = 0.2f;
            rb.Velocity = new Vector3(MathF.Sign(x + 1e-3f) * GameRandom.Range(1.5f, 4.5f), GameRandom.Range(1f, 5f), GameRandom.Range(-3f, 3f));
            rb.AngularVelocity = new Vector3(GameRandom.Range(-9f, 9f), GameRandom.Range(-9f, 9f), GameRandom.Range(-9f, 9f));
        }
        var sparks = new SceneObject("Sparks", root.Transform).AddComponent<Drops>();
        sparks.count = 14; sparks.speed = 4; sparks.spread = 1.2f; sparks.size = 0.05f; sparks.life = 0.45f;
        sparks.color = Color.Lerp(material.Color, Color.White, 0.5f);
        sparks.playOnStart = true;
        root.AddComponent<Remove>().longer = keepLonger;
        return root;
    }

    public static SceneObject Final(Transform parent)
    {
        var root = new SceneObject("FinalPlatform", parent);
        root.Tag = "Platform";
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = TowerArt.Finish;
        r.Material = TowerArt.FinishMaterial();
        var checker = new SceneObject("Checker", root.Transform).AddComponent<MeshRenderer>();
        checker.Mesh = TowerArt.Checker;
        checker.Material = new Material("checker", Color.White) { Gloss = 0.3f };
        root.AddComponent<BoxCollider>().Size = new Vector3(TowerArt.SlabWidth * 1.25f, TowerArt.SlabHeight, TowerArt.SlabDepth * 1.1f);
        var finish = root.AddComponent<FinishLine>();
        var bursts = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var c = new SceneObject("Confetti" + (i + 1), root.Transform);
            c.Transform.LocalPosition = new Vector3((i - 1) * 1.3f, 0.3f, 0.2f);
            var d = c.AddComponent<Drops>();
            d.count = 40; d.speed = 7; d.spread = 0.6f; d.size = 0.07f; d.life = 1.8f; d.gravity = 6f;
            d.palette = TowerArt.Confetti;
            c.SetActive(false);
            bursts[i] = c;
        }
        finish.confetti = bursts;
        return root;
    }

    public static SceneObject Splat(Transform parent, int index)
    {
        var root = new SceneObject("Splat", parent);
        root.Tag = "Paint";
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, GameRandom.Range(0f, 6.28f));
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = TowerArt.Splat(index);
        var paint = root.AddComponent<Paint>();
        paint.images = new[] { r };
        var drops = new SceneObject("Drops", root.Transform).AddComponent<Drops>();
        drops.count = 8; drops.speed = 2.2f; drops.size = 0.04f; drops.life = 0.4f;
        paint.particles = drops;
        return root;
    }

    public static SceneObject Explosion(Transform parent)
    {
        var root = new SceneObject("Explosion", parent);
        var d = root.AddComponent<Drops>();
        d.count = 36; d.speed = 6; d.spread = 1.5f; d.size = 0.09f; d.life = 0.9f;
        d.palette = TowerArt.Confetti;
        d.playOnStart = true;
        root.AddComponent<Remove>().longer = true;
        return root;
    }
}
