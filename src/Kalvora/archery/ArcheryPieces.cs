/*
 * Builds the archery game's scene objects from code, giving each its meshes, colliders, physics
 * bodies, particles and sounds. Builders that fill in a gameplay component do so on an inactive
 * root and activate it last, so that component does not start half wired. Small helpers create the
 * repeated pieces, one plain material is shared by whatever need not change colour by itself, and
 * effects used during play are asked for through ArcheryPool with a key and a factory. Arrows also
 * carry a small component that hands them back to that pool once they have landed or been lost.
 */
using System.Numerics;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Archery;

/// <summary>How an enemy kind looks.</summary>
public sealed record EnemyLook(Color Body, Color Skin, Color Trim, int HeadStyle, float Scale);

/// <summary>The scene objects of the archery game, built in code: enemies and their bodies, arrows, effects, archers, the tower.</summary>
public static class ArcheryPieces
{
    // ---- enemies -------------------------------------------------------------------------------

    public static SceneObject Enemy(EnemyKind kind, EnemyLook look, MainGameData data)
    {
        // Order matters here: the body must exist before its legs are handed to the Enemy
        // component, every field is set while the root is inactive, and only then is the root
        // activated and the animator evaluated.
        var root = new SceneObject("Enemy " + kind.name);
        root.SetActive(false);
        root.Tag = "Enemy";
        // The scale sits on the root, so all sizes and offsets below are for a figure of scale 1.
        // The health bar at 2.55 ends up at 3.06 for a scale of 1.2.
        root.Transform.LocalScale = new Vector3(look.Scale);
        var rb = root.AddComponent<Rigidbody>();
        // A kinematic body is moved by code and not by forces, so gravity and arrow impacts cannot
        // push the enemy off its path.
        rb.IsKinematic = true;
        var parts = Body(root.Transform, look, withColliders: true, perInstance: true);

        var bar = new SceneObject("health bar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 2.55f, 0);
        bar.AddComponent<BillBoard>();
        var back = new SceneObject("back", bar.Transform);
        // Each strip is shifted left by half its width: 0.5 for the back's 1, 0.47 for the fill's
        // 0.94. That leaves a rim of 0.03 at both ends. The 0.01 in Z keeps the two quads out of
        // one plane, where they would flicker.
        back.Transform.LocalPosition = new Vector3(-0.5f, 0, 0.01f);
        back.Transform.LocalScale = new Vector3(1f, 0.14f, 1);
        var backR = back.AddComponent<MeshRenderer>();
        backR.Mesh = ArcheryArt.Quad(Color.Hex("#2A1B3D"));
        backR.Material = new Material("bar back", Color.White) { Unlit = true };
        var fill = new SceneObject("fill", bar.Transform);
        fill.Transform.LocalPosition = new Vector3(-0.47f, 0, 0);
        fill.Transform.LocalScale = new Vector3(0.94f, 0.09f, 1);
        var fillR = fill.AddComponent<MeshRenderer>();
        fillR.Mesh = ArcheryArt.Quad(Color.Hex("#FF4D5E"));
        fillR.Material = new Material("bar fill", Color.White) { Unlit = true };

        var animator = root.AddComponent<Animator>();
        animator.Controller = ArcheryAnim.Enemy();
        var e = root.AddComponent<Enemy>();
        e.startLives = kind.startLives;
        e.runSpeed = kind.runSpeed;
        e.walkSpeed = kind.walkSpeed;
        e.coins = kind.coins;
        e.animator = animator;
        e.leg = parts.Legs;
        e.healthBar = bar;
        // The Enemy component gets the fill's transform apart from the whole bar, so the strip can
        // be changed without touching its backing.
        e.healthBarFill = fill.Transform;
        e.data = data;
        e.attackingDistance = 2.6f;
        e.legHitWaitTime = 1.1f;
        // The pool key decides what may be shared. Blood and coins look the same for all enemies,
        // so a fixed name is enough.
        e.bloodEffect = ArcheryPool.Pooled("blood", Blood);
        e.coinEffect = ArcheryPool.Pooled("coins", Coins);
        float scale = look.Scale;
        // Shards are built to a size, so the scale is part of the key. The value is copied to a
        // local first, and the factory closes over that number alone.
        e.iceFractured = ArcheryPool.Pooled(IceKey(scale), () => IceShards(scale));
        // The look itself is the key. As a record it compares by value, so two enemies with equal
        // colours, head style and scale share ragdolls, while any difference leads to a separate
        // set.
        e.ragdoll = ArcheryPool.Pooled(look, () => Ragdoll(look));
        root.SetActive(true);
        // Binds the clips to the parts now, while the wave is made, rather than in the enemy's first frame.
        animator.Evaluate(0f);
        e.PrepareColorRecords();
        return root;
    }

    /// <summary>
    /// Handles to the parts of a finished figure, so that callers need not search the hierarchy by
    /// name.
    /// </summary>
    sealed record BodyParts(Transform Body, Transform Legs, Transform Chest, Transform Head);

    /// <summary>The enemy's figure: hips with two legs, a chest with arms, and a head. Colliders carry the hit-zone names.</summary>
    static BodyParts Body(Transform root, EnemyLook look, bool withColliders, bool perInstance)
    {
        // Heights for scale 1, which keep the three hit zones from overlapping: the legs' box
        // covers 0 to 1.0, the chest's 1.02 to 1.74 and the head's 1.77 to 2.27. Moving or
        // resizing one part means checking its neighbours, or one arrow could touch two zones at
        // once.
        var body = new SceneObject("body", root).Transform;
        var legs = new SceneObject("legs collider", body).Transform;
        // The pivot is at the hips, not at the feet, so turning this transform swings both legs
        // from the top. The collider is therefore centred half a leg length below it.
        legs.LocalPosition = new Vector3(0, 1.0f, 0);
        if (withColliders) Box(legs.SceneObject, new Vector3(0, -0.5f, 0), new Vector3(0.62f, 1.0f, 0.4f));
        Piece("leg L", legs, new Vector3(-0.16f, 0, 0), ArcheryArt.Limb(0.22f, 1.0f, look.Trim, ArcheryArt.Ink), perInstance);
        Piece("leg R", legs, new Vector3(0.16f, 0, 0), ArcheryArt.Limb(0.22f, 1.0f, look.Trim, ArcheryArt.Ink), perInstance);
        var chest = Piece("chest", body, new Vector3(0, 1.38f, 0), ArcheryArt.Torso(new Vector3(0.66f, 0.76f, 0.42f), look.Body, ArcheryArt.WoodDark), perInstance);
        if (withColliders) Box(chest.SceneObject, Vector3.Zero, new Vector3(0.7f, 0.72f, 0.44f));
        Piece("arm L", chest, new Vector3(-0.45f, 0.3f, 0), ArcheryArt.Limb(0.18f, 0.72f, look.Body, look.Skin), perInstance);
        var armR = Piece("arm R", chest, new Vector3(0.45f, 0.3f, 0), ArcheryArt.Limb(0.18f, 0.72f, look.Body, look.Skin), perInstance);
        // The spear is a child of the right arm, so it follows whatever the arm's animation does.
        // Its 1.5 length runs along Z, the direction the enemy faces.
        var spear = Piece("Spear", armR, new Vector3(0, -0.62f, -0.1f), ArcheryArt.Box(new Vector3(0.06f, 0.06f, 1.5f), ArcheryArt.WoodDark), perInstance);
        spear.LocalRotation = Quaternion.Identity;
        var head = Piece("head_end", chest, new Vector3(0, 0.64f, 0), ArcheryArt.Head(0.5f, look.Skin, look.Trim, look.HeadStyle), perInstance);
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // eyes on the mesh's +X face forward (−Z)
        if (withColliders) Box(head.SceneObject, Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        // Arrows stick in these: room for them up front.
        legs.ReserveChildren(StuckArrows);
        chest.ReserveChildren(StuckArrows);
        head.ReserveChildren(StuckArrows);
        return new BodyParts(body, legs, chest, head);
    }

    /// <summary>
    /// Makes a named child with one mesh and returns its transform, so that further parts can be
    /// hung from it. With perInstance false the piece uses the shared material, so recolouring it
    /// would recolour everything else that uses that material.
    /// </summary>
    static Transform Piece(string name, Transform parent, Vector3 at, Mesh mesh, bool perInstance)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // Each enemy freezes and thaws on its own, so each has its own materials.
        r.Material = perInstance ? new Material(name, Color.White) { Gloss = 0.2f } : s_shared;
        return o.Transform;
    }

    /// <summary>
    /// One material for everything that keeps its look. The white tint leaves the colours to the
    /// meshes. Treat it as read-only: a change made through one object shows on all the others.
    /// </summary>
    static readonly Material s_shared = new("shared", Color.White) { Gloss = 0.2f };

    // Room for the touches of a falling piece (ground, its neighbours, arrows), made when it is built so
    // that its first fall in play allocates nothing.
    const int PieceContacts = 12;
    /// <summary>Arrows a part has room for before its list of children grows.</summary>
    public const int StuckArrows = 12;

    /// <summary>
    /// The layer of fallen bodies and shards: they lie on the ground and take arrows, but pass through one
    /// another (a heap of bodies would only jitter, and the engine makes garbage each time heaps join and part).
    /// </summary>
    public const int BodiesLayer = 9;

    /// <summary>
    /// Adds a solid hit box in the part's own space, so centre and size are subject to the root's
    /// scale as well. The enemy's hit zones are made with it; ragdoll pieces get their boxes in
    /// RagPiece.
    /// </summary>
    static void Box(SceneObject o, Vector3 centre, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Center = centre;
        c.Size = size;
        // A body falling against an enemy is its first touch: room for it is made here, not in play.
        c.ContactCapacity = PieceContacts;
    }

    /// <summary>The body an enemy leaves: trunk, head and limbs as jointed pieces that fall with physics.</summary>
    public static SceneObject Ragdoll(EnemyLook look)
    {
        // The pieces lie side by side under the root, not nested as in the living body, because
        // each has its own Rigidbody. Only the joints hold them together. Names and heights follow
        // the standing figure closely, so swapping one for the other shows little jump.
        var root = new SceneObject("Ragdoll");
        root.SetActive(false);
        root.Transform.LocalScale = new Vector3(look.Scale);
        var rag = root.AddComponent<Ragdoll>();
        rag.lifetime = 5f;
        rag.randomRotation = 12f;
        // The boxes are a little smaller than the meshes and start apart: legs end at 0.97, the
        // trunk covers 1.03 to 1.73 and the head begins at 1.84. Overlapping boxes would be pushed
        // apart hard on the first physics step.
        var trunk = RagPiece(root.Transform, "chest", new Vector3(0, 1.38f, 0), ArcheryArt.Torso(new Vector3(0.66f, 0.76f, 0.42f), look.Body, ArcheryArt.WoodDark), new Vector3(0.62f, 0.7f, 0.4f), 3f);
        var head = RagPiece(root.Transform, "head_end", new Vector3(0, 2.06f, 0), ArcheryArt.Head(0.5f, look.Skin, look.Trim, look.HeadStyle), new Vector3(0.44f, 0.44f, 0.44f), 1f);
        // Only the mesh child is turned to face forward, while the body and its box stay aligned
        // with the root. The lookup depends on the child name given in RagPiece.
        head.Transform.Find("mesh").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var legs = RagPiece(root.Transform, "legs collider", new Vector3(0, 0.52f, 0), LegsMesh(look), new Vector3(0.56f, 0.9f, 0.36f), 2f);
        // The body's centre is at the middle of the arm, but the limb mesh hangs from its top, so
        // the mesh is raised by half its length of 0.72. The shoulder is then at 1.32 + 0.36 =
        // 1.68, the same height as the living arm's 1.38 + 0.3.
        var armL = RagPiece(root.Transform, "arm L", new Vector3(-0.52f, 1.32f, 0), ArcheryArt.Limb(0.18f, 0.72f, look.Body, look.Skin), new Vector3(0.16f, 0.6f, 0.16f), 0.6f, meshOffset: new Vector3(0, 0.36f, 0));
        var armR = RagPiece(root.Transform, "arm R", new Vector3(0.52f, 1.32f, 0), ArcheryArt.Limb(0.18f, 0.72f, look.Body, look.Skin), new Vector3(0.16f, 0.6f, 0.16f), 0.6f, meshOffset: new Vector3(0, 0.36f, 0));
        // Anchors are offsets from the attached piece and mark where it meets the trunk: the neck
        // at 2.06 - 0.26 = 1.80, the hips at 0.52 + 0.48 = 1.00, and the shoulders at 1.32 + 0.34
        // = 1.66. If a piece moves, its anchor must move with it.
        Connect(head, trunk, new Vector3(0, -0.26f, 0));
        Connect(legs, trunk, new Vector3(0, 0.48f, 0));
        Connect(armL, trunk, new Vector3(0.04f, 0.34f, 0));
        Connect(armR, trunk, new Vector3(-0.04f, 0.34f, 0));
        foreach (var part in new[] { trunk, head, legs, armL, armR }) part.Transform.ReserveChildren(StuckArrows);
        rag.chest = trunk.Transform;
        rag.head = head.Transform;
        rag.legs = legs.Transform;
        // A little push back, as if the hit threw it.
        trunk.Velocity = new Vector3(0, 1.5f, 0);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Both legs become one box of the same size as its collider, so the lower body falls as a
    /// single rigid piece.
    /// </summary>
    static Mesh LegsMesh(EnemyLook look) => ArcheryArt.Box(new Vector3(0.56f, 0.9f, 0.36f), look.Trim);

    /// <summary>
    /// Makes one falling piece, with physics on the outer object and the mesh on a child. The split
    /// lets a mesh be shifted or turned against its box without disturbing the body. The layer is
    /// set on the outer object because that is where the collider is.
    /// </summary>
    static Rigidbody RagPiece(Transform root, string name, Vector3 at, Mesh mesh, Vector3 size, float mass, Vector3 meshOffset = default)
    {
        var o = new SceneObject(name, root);
        o.Transform.LocalPosition = at;
        var m = new SceneObject("mesh", o.Transform);
        m.Transform.LocalPosition = meshOffset;
        var r = m.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = s_shared;
        o.Layer = BodiesLayer;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.ContactCapacity = PieceContacts;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.4f;
        return rb;
    }

    /// <summary>
    /// The joint lives on the loose piece and points at the body it hangs from, so a piece can be
    /// tied to one parent while the trunk takes any number.
    /// </summary>
    static void Connect(Rigidbody piece, Rigidbody to, Vector3 anchor)
    {
        var j = piece.AddComponent<Joint>();
        j.ConnectedBody = to;
        j.Anchor = anchor;
    }

    // ---- arrows --------------------------------------------------------------------------------

    public static SceneObject Arrow(arrowTypes kind, MainGameData data)
    {
        // Freeze and Explode have their own names, colours and effects. Any other kind falls
        // through to the plain arrow in these switches.
        var root = new SceneObject(kind switch { arrowTypes.Freeze => "Freeze arrow", arrowTypes.Explode => "Fire arrow", _ => "Arrow" });
        root.SetActive(false);
        var mesh = new SceneObject("mesh", root.Transform);
        var r = mesh.AddComponent<MeshRenderer>();
        var fletch = kind switch { arrowTypes.Freeze => ArcheryArt.Ice, arrowTypes.Explode => Color.Hex("#FF7A2E"), _ => Color.Hex("#F25C54") };
        r.Mesh = ArcheryArt.Arrow(fletch);
        // Plain arrows share the common material. The special ones need their own because they
        // glow in the fletching colour, mixed 60 percent up from black.
        r.Material = kind == arrowTypes.Normal ? s_shared : new Material("glow arrow", Color.White) { Emission = Color.Lerp(Color.Black, fletch, 0.6f), Gloss = 0.8f };
        var tip = root.AddComponent<SphereCollider>();
        tip.Radius = 0.16f;
        tip.ContactCapacity = PieceContacts;
        // The arrow flies along -Z, so the sphere is placed near the front end and the trail
        // starts at +0.4, behind it. As a trigger the tip reports what it touches without bouncing
        // off it.
        tip.Center = new Vector3(0, 0, -0.45f);
        tip.IsTrigger = true;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 0.1f;
        var audio = root.AddComponent<AudioSource>();
        var trail = new SceneObject("trail", root.Transform).AddComponent<TrailRenderer>();
        trail.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
        trail.Time = 0.22f;
        trail.StartWidth = kind == arrowTypes.Normal ? 0.09f : 0.2f;
        trail.StartColor = (kind == arrowTypes.Normal ? Color.White : fletch).WithAlpha(0.7f);
        trail.EndColor = trail.StartColor.WithAlpha(0);
        var a = root.AddComponent<Arrow>();
        a.arrowType = kind;
        a.hit = AudioClips.Load(ArcherySound.Hit);
        a.iceHit = AudioClips.Load(ArcherySound.IceHit);
        a.rigidbodyComponent = rb;
        a.audioSource = audio;
        a.trail = trail;
        // Only the matching kind is given its area effect; on the others these fields keep their
        // defaults. The freeze field's factory needs the game data, hence the lambda, while the
        // explosion's takes no arguments and is passed directly.
        if (kind == arrowTypes.Freeze) a.freezeArea = ArcheryPool.Pooled(FreezeFieldKey, () => FreezeField(data));
        if (kind == arrowTypes.Explode) a.explosion = ArcheryPool.Pooled(ExplosionKey, Explosion);
        if (kind != arrowTypes.Normal)
        {
            var effect = new SceneObject("effect", root.Transform);
            // A count of 0 means no burst. Effect then leaves a particle limit of 1, so looping,
            // rate and limit must be set afterwards. At 40 a second and lives of at most 0.6
            // seconds, about 24 sparks are alive together, under the limit of 40.
            var sparks = Effect(effect, 0, new MinMax(0.2f, 0.8f), new MinMax(0.12f, 0.28f), new MinMax(0.3f, 0.6f), fletch, 0, additive: true, playNow: true);
            sparks.Looping = true;
            sparks.RateOverTime = 40;
            sparks.MaxParticles = 40;
        }
        // Added after the Arrow component because it looks that component up in OnCreate.
        root.AddComponent<StuckArrowCleanup>();
        root.Transform.ReserveChildren(8); // its blood goes here too
        root.SetActive(true);
        return root;
    }

    /// <summary>A burst of soft particles in world space, drawn as camera-facing quads.</summary>
    public static ParticleSystem Effect(SceneObject obj, int count, MinMax speed, MinMax size, MinMax life, ParticleColor color, float gravity, bool additive, bool playNow)
    {
        // Sets up a single burst with defaults that callers may override on the returned system,
        // such as shape, drag or sprites. Continuous effects pass a count of 0 and then switch on
        // looping and a rate.
        var system = obj.AddComponent<ParticleSystem>();
        system.Looping = false;
        system.PlayOnEnable = playNow;
        system.Duration = 0.1f;
        system.RateOverTime = 0;
        if (count > 0) system.AddBurst(0, count);
        // The limit equals the burst size, so a caller that emits more must raise it. The floor of
        // 1 keeps it above zero when there is no burst.
        system.MaxParticles = Math.Max(1, count);
        system.StartSpeed = speed;
        system.StartSize = size;
        system.StartLifetime = life;
        system.StartColor = color;
        // The sign is flipped so that positive values pull down: 9 gives (0, -9, 0), as for blood.
        // A negative value makes particles rise, as with smoke at -1.5.
        system.Gravity = new Vector3(0, -gravity, 0);
        system.Drag = 1.2f;
        system.Shape = ParticleShape.Sphere(0.1f);
        system.SimulationSpace = SimulationSpace.World;
        system.ColorOverLifetime = Gradient.FadeOut(0.6f);
        system.Sprites = new[] { ParticleSprites.SoftDot };
        obj.AddComponent<ParticleRenderer>().Additive = additive;
        return system;
    }

    /// <summary>
    /// Sprays a cone along +Z, so whoever places the object also aims it by turning it. Its 1.2
    /// seconds outlast the longest drop, 0.7, so none vanishes halfway.
    /// </summary>
    public static SceneObject Blood()
    {
        var o = new SceneObject("Blood");
        var p = Effect(o, 18, new MinMax(1.5f, 4f), new MinMax(0.08f, 0.2f), new MinMax(0.35f, 0.7f), ArcheryArt.Blood, 9f, additive: false, playNow: true);
        p.Shape = ParticleShape.Cone(30, 0.05f, Vector3.UnitZ);
        o.AddComponent<DestroyAfterTime>().lifetime = 1.2f;
        return o;
    }

    /// <summary>Water thrown up where something falls into the sea, with a ring of foam left on the surface.</summary>
    public static SceneObject Splash(bool big)
    {
        var o = new SceneObject(big ? "Splash" : "Arrow splash");
        o.SetActive(false);
        // The spray leaves as a narrow upward cone and falls back under gravity, while the foam
        // has none and stays at the surface. The flag changes counts, speeds and sizes but not
        // lifetimes, so one removal time of 1.3 seconds fits both.
        var spray = Effect(o, big ? 30 : 12, big ? new MinMax(2.5f, 5.5f) : new MinMax(1.5f, 3.2f), big ? new MinMax(0.16f, 0.34f) : new MinMax(0.1f, 0.2f),
            new MinMax(0.5f, 0.9f), ParticleColor.Between(Color.White, ArcheryArt.WaterLight), 9f, additive: false, playNow: true);
        spray.Shape = ParticleShape.Cone(big ? 28 : 18, 0.2f, Vector3.UnitY);
        var foam = new SceneObject("foam", o.Transform);
        foam.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // the ring lies on the water
        var ring = Effect(foam, big ? 16 : 8, new MinMax(0.8f, 1.6f), big ? new MinMax(0.3f, 0.5f) : new MinMax(0.18f, 0.3f), new MinMax(0.6f, 1.1f), Color.White.WithAlpha(0.8f), 0f, additive: false, playNow: true);
        ring.Shape = ParticleShape.Circle(big ? 0.5f : 0.2f);
        // Stronger drag than the default 1.2 stops the foam soon after it spreads, so it stays a
        // ring.
        ring.Drag = 3f;
        o.AddComponent<DestroyAfterTime>().lifetime = 1.3f;
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Coins spray upwards in a wide cone and drop again. They use solid discs in place of the soft
    /// dots, and the object outlasts their longest life of 1 second.
    /// </summary>
    public static SceneObject Coins()
    {
        var o = new SceneObject("Coin effect");
        var p = Effect(o, 14, new MinMax(2f, 4.5f), new MinMax(0.18f, 0.32f), new MinMax(0.6f, 1f), Color.Hex("#FFD23F"), 6f, additive: false, playNow: true);
        p.Shape = ParticleShape.Cone(35, 0.1f, Vector3.UnitY);
        p.Sprites = new[] { ParticleSprites.Disc };
        o.AddComponent<DestroyAfterTime>().lifetime = 1.4f;
        return o;
    }

    /// <summary>Pool keys of the special arrows' effects (the ice shards have one per enemy size).</summary>
    public const string FreezeFieldKey = "freeze field", ExplosionKey = "explosion";
    /// <summary>
    /// The tuple compares by value, so equal scales find the same pool. The text part keeps it
    /// distinct from other keys.
    /// </summary>
    public static (string, float) IceKey(float scale) => ("ice shards", scale);

    /// <summary>
    /// Builds nine loose ice pieces stacked over the height of an enemy and registers their bodies
    /// with BreakForce. The root keeps scale 1; the enemy's size is worked into each piece's height
    /// and scale instead.
    /// </summary>
    public static SceneObject IceShards(float scale)
    {
        var root = new SceneObject("Ice shards");
        root.SetActive(false);
        var force = root.AddComponent<BreakForce>();
        force.force = 2.5f;
        // A fixed seed gives the same arrangement each time this is built, so shards of one scale
        // are alike.
        var random = new Random(17);
        for (int i = 0; i < 9; i++)
        {
            var piece = new SceneObject("ice cell", root.Transform);
            piece.Layer = BodiesLayer;
            // Pieces climb in even steps with a sideways scatter of up to half a unit. At scale 1
            // they go from 0.3 for the first to 0.3 + 8 * 0.2 = 1.9 for the last.
            piece.Transform.LocalPosition = new Vector3((float)random.NextDouble() - 0.5f, 0.3f + i * 0.2f * scale, (float)random.NextDouble() - 0.5f);
            piece.Transform.LocalScale = new Vector3(scale * (0.8f + (float)random.NextDouble() * 0.6f));
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = ArcheryArt.Shard();
            r.Material = new Material("ice", Color.White) { Gloss = 1f, Emission = new Color(0.1f, 0.2f, 0.3f) };
            var shard = piece.AddComponent<SphereCollider>();
            shard.Radius = 0.18f;
            shard.ContactCapacity = PieceContacts;
            force.rbs.Add(piece.AddComponent<Rigidbody>());
        }
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = AudioClips.Load(ArcherySound.IceHit);
        force.audioSources.Add(audio);
        var mist = new SceneObject("mist", root.Transform);
        mist.Transform.LocalPosition = new Vector3(0, 1, 0);
        Effect(mist, 24, new MinMax(1f, 3f), new MinMax(0.2f, 0.45f), new MinMax(0.5f, 0.9f), ArcheryArt.Ice, 1f, additive: true, playNow: true);
        root.AddComponent<DestroyAfterTime>().lifetime = 3f;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Builds a trigger zone that stays for a while, with drifting frost above a flat disc.
    /// Collider and disc both use a radius of 3.2, so the player sees the true reach; change them
    /// together.
    /// </summary>
    public static SceneObject FreezeField(MainGameData data)
    {
        var root = new SceneObject("Freeze area");
        root.SetActive(false);
        var field = root.AddComponent<FreezeArea>();
        field.lifetime = 4f;
        field.data = data;
        var zone = root.AddComponent<SphereCollider>();
        zone.Radius = 3.2f;
        zone.IsTrigger = true;
        var frost = new SceneObject("frost", root.Transform);
        var p = Effect(frost, 0, new MinMax(0.4f, 1.5f), new MinMax(0.3f, 0.7f), new MinMax(0.8f, 1.4f), ArcheryArt.Ice, -0.5f, additive: true, playNow: true);
        p.Looping = true;
        p.RateOverTime = 45;
        // At 45 a second and lives of at most 1.4 seconds, about 63 particles are alive at once,
        // so the limit of 80 does not cut the stream.
        p.MaxParticles = 80;
        p.Shape = ParticleShape.Sphere(2.6f);
        var ring = new SceneObject("ring", root.Transform);
        // Raised slightly so that the disc does not share a plane with the ground and flicker.
        ring.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        var rr = ring.AddComponent<MeshRenderer>();
        rr.Mesh = Disc("frost ring", 3.2f, ArcheryArt.Ice.WithAlpha(0.35f));
        rr.Material = new Material("frost", Color.White) { Unlit = true, Transparent = true };
        field.sound = root.AddComponent<AudioSource>();
        field.sound.Clip = AudioClips.Load(ArcherySound.Frost);
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Finished disc meshes by name, kept for the life of the program so that repeated builds share
    /// one mesh.
    /// </summary>
    static readonly Dictionary<string, Mesh> s_discs = new();
    /// <summary>
    /// The name alone is the key: once it is stored, radius and colour are ignored. A disc of
    /// another size or colour needs another name.
    /// </summary>
    static Mesh Disc(string name, float radius, Color color)
    {
        if (s_discs.TryGetValue(name, out var m)) return m;
        var b = new MeshBuilder { Color = color };
        b.Disc(Vector3.Zero, radius, Vector3.UnitY, 24);
        return s_discs[name] = b.Build(name);
    }

    /// <summary>
    /// Fire bursts outwards and sinks a little while slower, longer-lived smoke rises. The object
    /// lasts 1.6 seconds to cover the smoke's longest life of 1.4.
    /// </summary>
    public static SceneObject Explosion()
    {
        var root = new SceneObject("Explosion");
        root.SetActive(false);
        var e = root.AddComponent<Explosion>();
        e.killRange = 5.5f;
        var fire = new SceneObject("fire", root.Transform);
        Effect(fire, 40, new MinMax(3f, 9f), new MinMax(0.5f, 1.2f), new MinMax(0.4f, 0.8f), ParticleColor.FromGradient(new Gradient(
            (0f, Color.Hex("#FFF3A0")), (0.5f, Color.Hex("#FF8A1F")), (1f, Color.Hex("#B8321A")))), 2f, additive: true, playNow: true);
        var smoke = new SceneObject("smoke", root.Transform);
        Effect(smoke, 16, new MinMax(1f, 3f), new MinMax(0.8f, 1.6f), new MinMax(0.8f, 1.4f), Color.Hex("#5A5560").WithAlpha(0.7f), -1.5f, additive: false, playNow: true);
        e.sound = root.AddComponent<AudioSource>();
        e.sound.Clip = AudioClips.Load(ArcherySound.Boom);
        root.AddComponent<DestroyAfterTime>().lifetime = 1.6f;
        root.SetActive(true);
        return root;
    }

    // ---- archers and the tower ---------------------------------------------------------------

    /// <summary>An archer facing +X with a bow; the spine and chest turn to aim.</summary>
    public static SceneObject Archer(Color cloak, Color trim, int hood, MainGameData data)
    {
        // The archer faces +X, so left and right are spread along Z and the torso is wide in Z,
        // unlike the enemy. The legs hang from the root and not the spine, so they stay planted
        // when the upper body turns to aim.
        var root = new SceneObject("Archer");
        root.SetActive(false);
        Piece("leg L", root.Transform, new Vector3(0, 0.9f, -0.14f), ArcheryArt.Limb(0.2f, 0.9f, trim, ArcheryArt.Ink), false);
        Piece("leg R", root.Transform, new Vector3(0, 0.9f, 0.14f), ArcheryArt.Limb(0.2f, 0.9f, trim, ArcheryArt.Ink), false);
        var spine = new SceneObject("spine", root.Transform).Transform;
        spine.LocalPosition = new Vector3(0, 0.9f, 0);
        var chest = new SceneObject("chest", spine).Transform;
        chest.LocalPosition = new Vector3(0, 0.42f, 0);
        Piece("torso", chest, Vector3.Zero, ArcheryArt.Torso(new Vector3(0.4f, 0.72f, 0.62f), cloak, ArcheryArt.WoodDark), false);
        // No turn is needed here, since the head mesh already has its eyes on +X.
        var head = Piece("head", chest, new Vector3(0, 0.6f, 0), ArcheryArt.Head(0.46f, ArcheryArt.Skin, cloak, hood), false);
        var quiver = Piece("quiver", chest, new Vector3(-0.3f, 0.1f, 0.12f), ArcheryArt.Box(new Vector3(0.2f, 0.62f, 0.2f), ArcheryArt.WoodDark), false);
        quiver.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        var bowArm = Piece("bow arm", chest, new Vector3(0.1f, 0.3f, 0.34f), ArcheryArt.Box(new Vector3(0.7f, 0.16f, 0.16f), cloak), false);
        bowArm.LocalPosition = new Vector3(0.35f, 0.3f, 0.3f);
        var drawArm = Piece("draw arm", chest, new Vector3(0.2f, 0.3f, -0.28f), ArcheryArt.Box(new Vector3(0.5f, 0.16f, 0.16f), cloak), false);
        var bow = Piece("bow", chest, new Vector3(0.95f, 0.3f, 0.05f), ArcheryArt.Bow(ArcheryArt.WoodDark), false);
        // The bow has its own animator, separate from the one on the root, so it can be driven
        // independently of the body.
        var bowAnimator = bow.SceneObject.AddComponent<Animator>();
        bowAnimator.Controller = ArcheryAnim.Bow();
        var idle = new SceneObject("Idle arrow", chest);
        idle.Transform.LocalPosition = new Vector3(0.45f, 0.3f, 0.05f);
        idle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2); // the arrow's forward (−Z) along +X
        var idleMesh = idle.AddComponent<MeshRenderer>();
        idleMesh.Mesh = ArcheryArt.Arrow(Color.Hex("#F25C54"));
        idleMesh.Material = s_shared;
        // The holder sits between chest and arrow at the chest's origin. PlayerArcher is given the
        // arrow itself, not the holder.
        var idleArrow = new SceneObject("Idle arrow holder", chest);
        idle.Transform.SetParent(idleArrow.Transform);
        idleArrow.Transform.LocalPosition = Vector3.Zero;
        var pointer = new SceneObject("Arrow pointer", root.Transform);
        // Close to the height of the resting arrow, which is 0.9 + 0.42 + 0.3 = 1.62.
        pointer.Transform.LocalPosition = new Vector3(0, 1.6f, 0);

        var line = new SceneObject("Prediction line", root.Transform).AddComponent<LineRenderer>();
        line.StartWidth = 0.07f;
        line.EndWidth = 0.03f;
        line.StartColor = Color.White.WithAlpha(0.85f);
        line.EndColor = Color.White.WithAlpha(0);

        var animator = root.AddComponent<Animator>();
        animator.Controller = ArcheryAnim.Archer();
        var archer = root.AddComponent<PlayerArcher>();
        archer.shootingForce = 27f;
        archer.spine = spine;
        archer.chest = chest;
        archer.bow = bow;
        archer.idleArrow = idle;
        archer.animator = animator;
        archer.bowAnimator = bowAnimator;
        archer.lineRenderer = line;
        archer.arrowPointer = pointer.Transform;
        archer.data = data;
        // Two sources, so that each sound keeps its own clip and volume and a shot need not cut
        // off the pull.
        archer.bowPullAudio = Source(root, ArcherySound.Pull, 0.6f);
        archer.bowShootAudio = Source(root, ArcherySound.Shoot, 0.8f);
        _ = head; _ = quiver; _ = drawArm;
        root.SetActive(true);
        return root;
    }

    /// <summary>
    /// Adds a new source on every call, so one object can hold several.
    /// </summary>
    static AudioSource Source(SceneObject o, string clip, float volume)
    {
        var s = o.AddComponent<AudioSource>();
        s.Clip = AudioClips.Load(clip);
        s.Volume = volume;
        return s;
    }

    /// <summary>The archer falling from the broken tower.</summary>
    public static SceneObject ArcherRagdoll(Color cloak, Color trim)
    {
        // Reuses the enemy's ragdoll at scale 1, with the cloak as body colour and the trim on the
        // legs.
        var look = new EnemyLook(cloak, ArcheryArt.Skin, trim, 3, 1f);
        var body = Ragdoll(look);
        // Replaces the 5 seconds set by Ragdoll, so the fallen archer stays in view much longer
        // than an enemy.
        body.GetComponent<Ragdoll>().lifetime = 30f;
        return body;
    }

    /// <summary>
    /// The standing tower is a single mesh with the shared material; no collider or body is added
    /// here.
    /// </summary>
    public static SceneObject Tower()
    {
        var root = new SceneObject("Tower");
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = ArcheryArt.Tower();
        r.Material = s_shared;
        return root;
    }

    /// <summary>The tower in pieces, thrown apart.</summary>
    public static SceneObject TowerFractured()
    {
        var root = new SceneObject("Tower fractured");
        root.SetActive(false);
        var force = root.AddComponent<BreakForce>();
        force.force = 4f;
        // The fixed seed makes the planks' tilt the same each time; their positions do not depend
        // on it.
        var random = new Random(23);
        for (int i = 0; i < 14; i++)
        {
            var piece = new SceneObject("plank", root.Transform);
            float a = i * 0.9f;
            // Planks wind around a circle of radius 1.3 in steps of 0.9 radians, while the height
            // cycles through 0.9, 2.2, 3.5 and 4.8. Plank 5, for example, is at angle 4.5 and
            // height 2.2.
            piece.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 1.3f, 0.9f + (i % 4) * 1.3f, MathF.Sin(a) * 1.3f);
            piece.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll((float)random.NextDouble() * 3, (float)random.NextDouble(), 0);
            var pr = piece.AddComponent<MeshRenderer>();
            pr.Mesh = ArcheryArt.Plank();
            pr.Material = s_shared;
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.6f, 0.3f);
            var rb = piece.AddComponent<Rigidbody>();
            force.rbs.Add(rb);
        }
        var audio = root.AddComponent<AudioSource>();
        audio.Clip = AudioClips.Load(ArcherySound.Crash);
        force.audioSources.Add(audio);
        root.SetActive(true);
        return root;
    }
}

/// <summary>An arrow left in the ground or a wall goes away after a while (and one that flew off the island too).</summary>
public sealed class StuckArrowCleanup : Component, IPoolable
{
    /// <summary>
    /// Seconds an arrow stays after it stops flying. Values above 30 have no further effect,
    /// because the age limit in OnUpdate comes first.
    /// </summary>
    public float lifetime = 6f;
    Arrow m_arrow;
    /// <summary>
    /// Seconds since the arrow was last seen flying, or since it was spawned if there is no Arrow
    /// component.
    /// </summary>
    float m_age;

    /// <summary>
    /// The result may be null, so OnUpdate tests for it; such an object is then released by the age
    /// limit alone.
    /// </summary>
    protected internal override void OnCreate() => m_arrow = GetComponent<Arrow>();

    protected internal override void OnUpdate()
    {
        m_age += GameTime.DeltaTime;
        bool lost = m_arrow != null && m_arrow.flying && Transform.Position.Y < -20f;
        // Flight resets the age each frame, so the count starts at landing: an arrow that sticks
        // is released 6 seconds later, one that falls below -20 while flying goes at once. Setting
        // the age to float.MinValue stops the age tests from releasing it a second time, as adding
        // frame times to so large a number changes nothing.
        if ((m_arrow != null && !m_arrow.flying && m_age >= lifetime) || lost || m_age > 30f) { m_age = float.MinValue; ArcheryPool.Release(SceneObject); }
        else if (m_arrow != null && m_arrow.flying) m_age = 0;
    }

    /// <summary>
    /// Clears the very low age left by the release, so a reused arrow counts from zero again.
    /// </summary>
    public void OnSpawned() => m_age = 0;
    public void OnDespawned() { }
}
