using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Tower;

/// <summary>The templates of the column: platforms, the finish, fracture bursts, paint splats and the ball's explosion.</summary>
public static class TowerPieces
{
    /// <summary>Plays its object's sound once, after the other components have tuned it, when sound is on.</summary>
    sealed class PlayIfSoundOn : Component
    {
        protected internal override void OnUpdate()
        {
            if (GameData.IsPlaying == 1) GetComponent<AudioSource>()?.Play();
            Enabled = false;
        }
    }

    /// <summary>Broken pieces bounce off the column but not off each other (cheaper, and nothing to allocate).</summary>
    public const int DebrisLayer = 8;
    /// <summary>Centres: their own pieces start inside them, so the two never collide.</summary>
    public const int CentreLayer = 9;
    /// <summary>
    /// Obstacles: broken pieces pass through them. A piece touching a moving body is joined to it in the
    /// physics engine's islands, and parting them again allocates.
    /// </summary>
    public const int ObstacleLayer = 10;
    /// <summary>Contacts a part of a platform has room for up front: two bursts of pieces landing on it at once.</summary>
    const int PieceContacts = 24;
    /// <summary>Contacts a broken piece has room for up front: the parts it can land on at once.</summary>
    const int PieceOwnContacts = 6;

    static float HalfWidth => (TowerArt.SlabWidth - TowerArt.CentreWidth) / 2 - 0.03f;
    static float HalfX => TowerArt.CentreWidth / 2 + 0.015f + HalfWidth / 2;

    public static SceneObject Platform(Transform parent, Material slab, Material centreMat, Material inset, Material danger, Material dangerBase, int variant)
    {
        var root = new SceneObject("Platform", parent);
        var platform = root.AddComponent<Platform>();
        var left = Part(root, "Left", new Vector3(-HalfX, 0, 0), TowerArt.Half, slab, new Vector3(HalfWidth, TowerArt.SlabHeight, TowerArt.SlabDepth), "Platform");
        var right = Part(root, "Right", new Vector3(HalfX, 0, 0), TowerArt.Half, slab, new Vector3(HalfWidth, TowerArt.SlabHeight, TowerArt.SlabDepth), "Platform");
        var centre = Part(root, "Center", Vector3.Zero, TowerArt.Centre, centreMat, new Vector3(TowerArt.CentreWidth, TowerArt.SlabHeight, TowerArt.SlabDepth), "Breakable");
        centre.Layer = CentreLayer;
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
        platform.fractured = TowerPools.Centre;
        platform.layerFractured = TowerPools.Whole;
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
        var box = part.AddComponent<BoxCollider>();
        box.Size = size;
        // Broken pieces land on the parts below: room for their contacts is made now, not mid-smash.
        box.ContactCapacity = PieceContacts;
        return part;
    }

    static SceneObject Obstacle(SceneObject root, float x, Material danger, Material dangerBase)
    {
        var o = new SceneObject("Obstacle", root.Transform);
        o.Tag = "Obstacle";
        o.Layer = ObstacleLayer;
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
        box.ContactCapacity = PieceContacts;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        // Thrown off a bursting platform, it goes back to the pool a second later.
        var remove = o.AddComponent<Remove>();
        remove.release = TowerPools.Retire;
        remove.Enabled = false;
        return o;
    }

    /// <summary>
    /// A reusable burst of pieces under a parent tagged "Fractured" (the ball ignores them at full force),
    /// each a small box with its own rigid body, plus a puff of sparks.
    /// </summary>
    public static Debris Burst(Material material, int count, float spread, float life, Material extra = null)
    {
        var root = new SceneObject("Fractured");
        root.Tag = "Fractured";
        var debris = root.AddComponent<Debris>();
        debris.spread = spread;
        debris.life = life;
        debris.pieces = new Rigidbody[count];
        debris.renderers = new MeshRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var piece = new SceneObject("Piece", root.Transform);
            piece.Layer = DebrisLayer;
            piece.Transform.LocalScale = new Vector3(GameRandom.Range(0.7f, 1.4f), GameRandom.Range(0.7f, 1.3f), GameRandom.Range(0.8f, 1.6f));
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = TowerArt.Piece;
            r.Material = extra != null && i % 3 == 0 ? extra : material;
            var box = piece.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.22f, 0.2f, 0.24f);
            box.ContactCapacity = PieceOwnContacts;
            var rb = piece.AddComponent<Rigidbody>();
            rb.Mass = 0.2f;
            debris.pieces[i] = rb;
            debris.renderers[i] = r;
        }
        debris.sparks = Effect(new SceneObject("Sparks", root.Transform), 18, new MinMax(2.5f, 5.5f), new MinMax(0.16f, 0.32f), new MinMax(0.3f, 0.55f),
            Color.Lerp(material.Color, Color.White, 0.55f), gravity: 6, additive: true, playNow: false);
        return debris;
    }

    /// <summary>A one-shot burst of soft particles in world space, drawn as camera-facing quads.</summary>
    public static ParticleSystem Effect(SceneObject obj, int count, MinMax speed, MinMax size, MinMax life, ParticleColor color, float gravity, bool additive, bool playNow)
    {
        var system = obj.AddComponent<ParticleSystem>();
        system.Looping = false;
        system.PlayOnEnable = playNow;
        system.Duration = 0.1f;
        system.RateOverTime = 0;
        system.AddBurst(0, count);
        system.MaxParticles = count;
        system.StartSpeed = speed;
        system.StartSize = size;
        system.StartLifetime = life;
        system.StartColor = color;
        system.Gravity = new Vector3(0, -gravity, 0);
        system.Drag = 1.5f;
        system.Shape = ParticleShape.Sphere(0.1f);
        system.SimulationSpace = SimulationSpace.World;
        system.ColorOverLifetime = Gradient.FadeOut(0.6f);
        system.Sprites = new[] { ParticleSprites.SoftDot };
        system.Emit(0); // its particle pool is made now, not at the first burst
        if (!playNow) system.Stop(clear: true);
        obj.AddComponent<ParticleRenderer>().Additive = additive;
        return system;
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
            var confetti = Effect(c, 60, new MinMax(7f, 13f), new MinMax(0.14f, 0.24f), new MinMax(1.6f, 2.6f),
                ParticleColor.FromGradient(TowerArt.ConfettiGradient), gravity: 5, additive: false, playNow: true);
            confetti.Shape = ParticleShape.Cone(35, 0.2f, Vector3.Normalize(new Vector3((i - 1) * 0.5f, 1, 0.3f)));
            confetti.Drag = 0.8f;
            confetti.Sprites = new[] { ParticleSprites.Disc };
            confetti.AngularVelocity = new MinMax(-360, 360);
            c.SetActive(false);
            bursts[i] = c;
        }
        finish.confetti = bursts;
        return root;
    }

    public static SceneObject Splat(int index)
    {
        var root = new SceneObject("Splat");
        root.Tag = "Paint";
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, GameRandom.Range(0f, 6.28f));
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = TowerArt.Splat(index);
        var paint = root.AddComponent<Paint>();
        paint.images = new[] { r };
        var drops = Effect(new SceneObject("Drops", root.Transform), 8, new MinMax(1.2f, 2.4f), new MinMax(0.04f, 0.08f), new MinMax(0.25f, 0.45f),
            Color.White, gravity: 8, additive: false, playNow: false);
        drops.Shape = ParticleShape.Cone(40, 0.05f, Vector3.UnitY);
        paint.particles = drops;
        paint.SetColor(Color.White); // makes its material now rather than at the first splash
        return root;
    }

    public static SceneObject Explosion(Transform parent)
    {
        var root = new SceneObject("Explosion", parent);
        Effect(root, 36, new MinMax(3f, 7f), new MinMax(0.1f, 0.22f), new MinMax(0.5f, 0.9f),
            ParticleColor.FromGradient(TowerArt.ConfettiGradient), gravity: 7, additive: false, playNow: true);
        Effect(new SceneObject("Flash", root.Transform), 10, new MinMax(0.5f, 2f), new MinMax(0.5f, 0.9f), new MinMax(0.2f, 0.35f),
            new Color(1f, 0.85f, 0.5f, 0.8f), gravity: 0, additive: true, playNow: true);
        var boom = root.AddComponent<AudioSource>();
        boom.Clip = AudioClips.Load(TowerSound.Smash);
        root.AddComponent<Pitch>();   // a deeper, softer crunch each time
        root.AddComponent<PlayIfSoundOn>();
        root.AddComponent<Remove>().longer = true;
        return root;
    }
}
