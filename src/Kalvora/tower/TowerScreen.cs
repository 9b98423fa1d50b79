/*
 * Assembles the playable tower scene in code and holds the small components that follow the ball
 * and light it. Register loads the text, sounds and level table, then hands Build to the screen
 * registry. Build creates the camera, light, ball, interface, column, pools, controls and shop in
 * that order, because later parts take references to earlier ones. Objects that need each other,
 * such as player, manager and camera, are joined by setting fields once both exist. After that the
 * components run by themselves through their enable, update and disable callbacks.
 */
using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Art;
using Kalvora.Platform.Shell;
using Kalvora.Platform.Store;
using Kalvora.Platform.UI;
using Kalvora.Platform.Tween;

namespace Kalvora.Tower;

/// <summary>The tower-drop screen: the 3D column, ball and camera, and the interface over them.</summary>
public static class TowerScreen
{
    public const string Name = "TowerDrop";
    public static readonly Vector2 Reference = new(540, 960);
    /// <summary>Setting that overrides the number of platforms of every level (0: the level table decides).</summary>
    public const string LengthSetting = "tower.level_length";
    /// <summary>Setting for the power meter's gain per smash (at 1 every second smash fills it: the meter drains as it fills).</summary>
    public const string PowerGainSetting = "tower.power_gain";
    /// <summary>
    /// Filled by Register; Build loads the table itself when this is still null.
    /// </summary>
    static Level[] s_levels;

    public static void Register()
    {
        TowerText.Load();
        TowerSound.Register();
        s_levels = Level.LoadTable();
        Screens.Register(Name, Build);
    }

    static void Build()
    {
        var levels = s_levels ?? Level.LoadTable();
        // The saved level number is clamped to the table, so one past the end takes the last
        // level's colour; an empty table gives white.
        var background = levels.Length > 0 ? levels[Math.Clamp(Prefs.GetInt(LevelLoader.LevelKey, 0), 0, levels.Length - 1)].color : Color.White;
        PhysicsWorld.Current.Gravity = new Vector3(0, -24f, 0);
        // With these three pairs ignored, broken pieces still collide with the slab halves, which
        // stay on their default layer.
        PhysicsWorld.Current.IgnoreLayerCollision(TowerPieces.DebrisLayer, TowerPieces.DebrisLayer);
        PhysicsWorld.Current.IgnoreLayerCollision(TowerPieces.DebrisLayer, TowerPieces.CentreLayer);
        PhysicsWorld.Current.IgnoreLayerCollision(TowerPieces.DebrisLayer, TowerPieces.ObstacleLayer);
        // These five materials are shared by the whole column, and the pools' bursts reuse slab
        // and centre, so changing one recolours everything that uses it.
        var slab = TowerArt.Slab(background);
        var centre = TowerArt.CentreMaterial(background);
        var inset = TowerArt.Inset(background);
        var danger = TowerArt.Danger();
        var dangerBase = TowerArt.DangerBase();

        // ---- camera and light ----
        var camObj = new SceneObject("Main Camera");
        // Must come before the Zoom call, which reads this position as its far point. The ball
        // starts at height 1.5, and 1.5 plus the yOffset of 2.7 is this 4.2; keep the three in
        // step.
        camObj.Transform.Position = new Vector3(0, 4.2f, 8.4f);
        camObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -27f * MathF.PI / 180f);
        var camera = camObj.AddComponent<Camera3D>();
        // Equal to the wide end of the zoom clips. A different value would make the view jump when
        // the first zoom starts from 52.
        camera.FieldOfView = 52;
        camera.Background = background;
        camera.BackgroundBottom = TowerArt.SkyBottom(background);
        camera.FogColor = TowerArt.SkyBottom(background).WithAlpha(0.8f);
        camera.FogStart = 11;
        camera.FogEnd = 26;
        var cam = camObj.AddComponent<CameraMovement>();
        cam.yOffset = 2.7f;
        var zoom = TowerAnimCamera.Zoom(camObj, camera);

        var lightObj = new SceneObject("Light");
        lightObj.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, -0.95f, 0);
        var light = lightObj.AddComponent<DirectionalLight>();
        light.SkyColor = Color.Lerp(background, Color.White, 0.55f);
        light.GroundColor = Color.Lerp(background, TowerArt.Ink, 0.55f);
        light.Intensity = 0.85f;

        // ---- ball ----
        var ball = BuildBall(cam, out var player);
        // Closes a circle: the player needs the camera component when it is built, and the camera
        // needs the finished ball.
        cam.camTarget = ball.Transform;

        // ---- interface ----
        var ui = TowerUi.Build(player);
        var manager = ui.Canvas.AddComponent<GameManager>();
        manager.cam = cam;
        manager.player = ball.Transform;
        manager.camZoom = zoom;
        ui.Wire(manager);
        player.manager = manager;

        var audio = new SceneObject("Audio");
        manager.lose = Source(audio, TowerSound.Lose, 0.9f);
        manager.win = Source(audio, TowerSound.Win, 0.8f);
        player.jumpAudio = Source(audio, TowerSound.Jump, 0.5f);
        player.smashAudio = Source(audio, TowerSound.Smash, 0.8f);

        var powerup = ui.Canvas.AddComponent<Powerup>();
        powerup.barFill = ui.PowerFill;
        // The component's own initial amount serves as the default, so without the setting its
        // value stays as it was.
        powerup.amount = Settings.GetFloat(PowerGainSetting, powerup.amount);
        powerup.player = player;
        player.powerup = powerup;
        // Looked up by child name, so it must match the one BuildBall gives; if no such child
        // exists the field becomes null.
        powerup.bulletLight = ball.Transform.Find("BulletLight")?.SceneObject;

        // ---- column ----
        var genObj = new SceneObject("LevelGenerator");
        // Kept inactive while its fields are filled, so that it does not start work half wired.
        // The loader below is treated the same way.
        genObj.SetActive(false);
        var generator = genObj.AddComponent<LevelGenerator>();
        generator.player = ball.Transform;
        generator.camMovement = cam;
        generator.manager = manager;
        generator.gameOver = ui.WinAnim;
        generator.gameOverDiamonds = ui.WinGold;
        generator.diamondsAnim = ui.WinGoldAnim;
        // Factories rather than objects: a call builds a new platform under the given parent.
        // Variant 0 has an obstacle on the left, 1 on the right and 2 on both sides.
        generator.platforms = new Func<Transform, SceneObject>[]
        {
            p => TowerPieces.Platform(p, slab, centre, inset, danger, dangerBase, 0),
            p => TowerPieces.Platform(p, slab, centre, inset, danger, dangerBase, 1),
            p => TowerPieces.Platform(p, slab, centre, inset, danger, dangerBase, 2),
        };
        generator.finalPlatform = p => TowerPieces.Final(p);

        var loaderObj = new SceneObject("LevelLoader");
        loaderObj.SetActive(false);
        var loader = loaderObj.AddComponent<LevelLoader>();
        loader.levels = levels;
        loader.generator = generator;
        loader.lastLevel = ui.LastLevel;
        loader.nextLevel = ui.NextLevel;
        loader.backgroundCamera = camera;
        // The order matters: the loader goes active first, then a fixed length may override the
        // generator's, and then the generator itself goes active with its final length.
        loaderObj.SetActive(true);
        // A deployment or test may fix the column's length (a one-platform level, a long level for the bench).
        int fixedLength = Settings.GetInt(LengthSetting, 0);
        // Zero or a negative setting leaves the generator's length alone.
        if (fixedLength > 0) generator.SetLength(fixedLength);
        genObj.SetActive(true);
        // After the column: the pools' own random looks do not change the level a seed gives.
        // Each platform can retire its centre, itself and two obstacles.
        TowerPools.Build(slab, centre, generator.GetLength() * 4 + 8);
        manager.PrepareScores(generator.GetLength() * 10);
        // Two bursts of pieces landing at once, and every volume of the screen moved in one step.
        PhysicsWorld.Current.ReserveRoom(contacts: 64, moves: PhysicsWorld.Current.ColliderCount + 64);
        // The finish, the bullet and the parked pieces are first seen in play: their meshes are readied now.
        Scene3D.PrepareMeshes();

        var controlsObj = new SceneObject("Controls");
        var controls = controlsObj.AddComponent<Controls>();
        controls.player = player;
        controls.manager = manager;
        // Read after the generator has been activated, so this line cannot move above the column
        // set-up.
        controls.level = generator.GetLevel();
        // Takes all three coordinates once; FollowY then updates the height alone, so X and Z stay
        // at the ball's starting point.
        controlsObj.Transform.Position = ball.Transform.Position;
        controlsObj.AddComponent<FollowY>().target = ball.Transform;

        var shop = ui.Canvas.AddComponent<PlayerShop>();
        shop.colors = TowerArt.BallColors;
        shop.player = player;
        shop.manager = manager;
        shop.preview = BuildPreview(ball.Transform.Position);
        ui.WireShop(shop);
    }

    /// <summary>A glossy star stand turning under the ball while the shop is open.</summary>
    static SceneObject BuildPreview(Vector3 ballStart)
    {
        var stand = new SceneObject("ShopPreview");
        // Takes X and Z from the ball but not its height: the stand sits at 0.18 + 0.035 = 0.215,
        // just above the top of a slab centred at zero.
        stand.Transform.Position = new Vector3(ballStart.X, TowerArt.SlabHeight / 2 + 0.035f, ballStart.Z);
        var r = stand.AddComponent<MeshRenderer>();
        var b = new MeshBuilder { Color = Palette.Violet.Main };
        b.Cylinder(Vector3.Zero, 0.46f, 0.44f, 0.06f, 6);
        b.Color = Color.White;
        // Coloured by the builder's current colour, so the lower tier is violet and this smaller
        // one white, while the white material leaves both untinted.
        b.Cylinder(new Vector3(0, 0.06f, 0), 0.4f, 0.36f, 0.04f, 6);
        r.Mesh = b.Build("stand");
        r.Material = new Material("stand", Color.White) { Gloss = 0.9f };
        stand.AddComponent<Rotate>().angle = 100f;
        stand.SetActive(false);
        return stand;
    }

    /// <summary>
    /// Adds a further AudioSource to the object at each call. Several end up on the same one, so
    /// callers keep the returned reference instead of looking the component up by type.
    /// </summary>
    static AudioSource Source(SceneObject obj, string clip, float volume)
    {
        var s = obj.AddComponent<AudioSource>();
        s.Clip = AudioClips.Load(clip);
        s.Volume = volume;
        return s;
    }

    /// <summary>
    /// Builds the ball as a root with collider, body and Player, and puts the visible mesh, trail
    /// and bullet on children. Squashing the mesh child therefore leaves the collider's size alone.
    /// The trail and squash animator start switched off.
    /// </summary>
    static SceneObject BuildBall(CameraMovement cam, out Player player)
    {
        var ball = new SceneObject("Ball");
        ball.Tag = "Player";
        // 0.18 + 0.22 + 1.1 = 1.5: the ball's underside starts 1.1 above the top of a slab centred
        // at zero.
        ball.Transform.Position = new Vector3(0, TowerArt.SlabHeight / 2 + TowerArt.BallRadius + 1.1f, 0);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = TowerArt.BallRadius;
        // A trigger reports overlaps but is not pushed back by them, so the ball does not come to
        // rest on a slab through contacts alone.
        sphere.IsTrigger = true;
        var rb = ball.AddComponent<Rigidbody>();

        var meshObj = new SceneObject("Mesh", ball.Transform);
        var rend = meshObj.AddComponent<MeshRenderer>();
        rend.Mesh = TowerArt.Ball;
        // The player receives both materials, this one and the glow; the ball starts with this
        // one.
        var normal = new Material("ball", TowerArt.BallColors[0]) { Gloss = 0.95f };
        var glow = new Material("ball glow", Color.White) { Gloss = 1f, Emission = new Color(0.6f, 0.5f, 0.3f) };
        rend.Material = normal;
        var squash = TowerAnim.Squash(meshObj, Vector3.One);
        squash.Enabled = false;

        var trailObj = new SceneObject("Trail", ball.Transform);
        var trail = trailObj.AddComponent<TrailRenderer>();
        trail.StartWidth = TowerArt.BallRadius * 1.7f;
        trail.Time = 0.3f;

        // Two lookups depend on names here: Build finds this object as BulletLight, and the glow
        // clip finds its child as Halo.
        var bulletObj = new SceneObject("BulletLight", ball.Transform);
        var bulletMesh = bulletObj.AddComponent<MeshRenderer>();
        bulletMesh.Mesh = TowerArt.Bullet;
        bulletMesh.Material = new Material("bullet", new Color(1f, 0.42f, 0.12f)) { Emission = new Color(0.9f, 0.3f, 0.05f), Gloss = 1f };
        var halo = new SceneObject("Halo", bulletObj.Transform).AddComponent<MeshRenderer>();
        halo.Mesh = TowerArt.Bullet;
        // Holds until the glow animator's On state plays, whose keys set this scale between (1.6,
        // 2.2, 1.6) and (1.9, 2.8, 1.9).
        halo.Transform.LocalScale = new Vector3(1.7f, 2.4f, 1.7f);
        halo.Material = new Material("bullet halo", new Color(1f, 0.5f, 0.15f, 0.28f)) { Unlit = true };
        bulletObj.AddComponent<BulletLight>();
        var sparks = bulletObj.AddComponent<BulletTrail>();
        // Set after the component is added, which is why BulletTrail checks for null in its enable
        // and disable callbacks.
        sparks.trail = bulletObj.AddComponent<TrailRenderer>();
        sparks.trail.StartWidth = 0.7f;
        sparks.trail.Time = 0.25f;
        sparks.trail.StartColor = new Color(1f, 0.55f, 0.15f, 0.85f);
        sparks.trail.EndColor = new Color(1f, 0.15f, 0.1f, 0);

        player = ball.AddComponent<Player>();
        player.rb = rb;
        player.mesh = meshObj.Transform;
        player.meshAnimator = squash;
        player.line = trail;
        player.rend = rend;
        player.normal = normal;
        player.glow = glow;
        player.cam = cam;
        player.explosion = TowerPieces.Explosion;
        // The pools are not built yet at this point, so these have to be delegates that fetch a
        // splat when called. They ignore the parent passed in and return a pooled object, not a
        // new one.
        player.paintSplats = new Func<Transform, SceneObject>[] { _ => TowerPools.Splat(0), _ => TowerPools.Splat(1), _ => TowerPools.Splat(2) };
        player.bulletAnim = TowerAnimCamera.BulletGlow(bulletObj);
        player.bulletAnim.Evaluate(0); // binds its clips now: the bullet is hidden until the first power-up
        player.color = TowerArt.BallColors[0];
        player.UpdateColor(false);
        // A root object, not a child of the ball: BallShadow sets its world position and scale
        // from what lies below.
        var shadow = new SceneObject("BallShadow");
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.Mesh = new MeshBuilder().Disc(Vector3.Zero, TowerArt.BallRadius * 1.1f, Vector3.UnitY, 24).Build("shadow");
        shadowRenderer.Material = new Material("shadow", TowerArt.Ink.WithAlpha(0.3f)) { Unlit = true, Transparent = true };
        shadow.AddComponent<BallShadow>().ball = ball.Transform;

        // The trail shows only while a smash is under way.
        trail.Visible = false;
        trail.Emitting = false;
        return ball;
    }
}

/// <summary>Keeps its object at the height of a target (the drag control measures platforms from the ball's height).</summary>
public sealed class FollowY : Component
{
    public Transform target;

    protected internal override void OnUpdate()
    {
        // Without a live target the object stays at its last height.
        if (target == null || target.SceneObject.IsDestroyed) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, target.Position.Y, p.Z);
    }
}

/// <summary>A soft dark disc on whatever lies under the ball, smaller and fainter the higher the ball is.</summary>
public sealed class BallShadow : Component
{
    public Transform ball;
    MeshRenderer m_renderer;

    protected internal override void OnLateUpdate()
    {
        // Fetched on first use and kept. The lines below use it unchecked, so a MeshRenderer must
        // be on the same object.
        m_renderer ??= GetComponent<MeshRenderer>();
        if (ball == null || ball.SceneObject.IsDestroyed)
        {
            m_renderer.Visible = false;
            return;
        }
        var from = ball.Position;
        // The ray reaches 6 units down from the ball's centre. If the first hit is a flying piece,
        // the shadow is hidden rather than jumping onto it; the ray does not look past the piece.
        if (!Kalvora.Platform.Physics.Physics.Raycast(from, -Vector3.UnitY, out var hit, 6f) || hit.Collider.SceneObject.Layer == TowerPieces.DebrisLayer)
        {
            m_renderer.Visible = false;
            return;
        }
        // The gap between the ball's underside and the surface, held at zero when the ball dips
        // into it.
        float height = MathF.Max(0, from.Y - hit.Point.Y - TowerArt.BallRadius);
        // Falls from 1 at contact towards 0 with height. A gap of 1.1 gives 1 / 1.99, about 0.5,
        // hence a scale of 0.85 and an alpha of 0.13, against 1.1 and 0.26 at contact.
        float k = 1f / (1f + height * 0.9f);
        m_renderer.Visible = true;
        Transform.Position = hit.Point + new Vector3(0, 0.03f, 0); // over the paint
        Transform.LocalScale = new Vector3(0.6f + 0.5f * k, 1, 0.6f + 0.5f * k);
        m_renderer.Material.Color = TowerArt.Ink.WithAlpha(0.26f * k);
    }
}

/// <summary>While the bullet shows, the scene's light warms towards its fire and brightens; it cools back after.</summary>
public sealed class BulletLight : Component
{
    static readonly Color Fire = new(1f, 0.62f, 0.32f);
    DirectionalLight m_light;
    Color m_color;
    float m_intensity;

    protected internal override void OnEnabled()
    {
        // Searched for until found, then kept; a scene without a directional light leaves the
        // component idle.
        m_light ??= SceneObject.FindFirst<DirectionalLight>();
        if (m_light == null) return;
        // Saved afresh at each enable, as the values to return to. OnDisabled puts them back, so
        // the next enable does not take a warmed light for the normal one.
        m_color = m_light.Color;
        m_intensity = m_light.Intensity;
    }

    protected internal override void OnUpdate()
    {
        if (m_light == null) return;
        // The share of the remaining way covered this frame: 0.1 at 60 frames a second. The cap
        // stops a long frame from overshooting the target.
        float k = MathF.Min(1, GameTime.DeltaTime * 6);
        m_light.Color = Color.Lerp(m_light.Color, Fire, k);
        // Aims at 1.25 times the saved intensity, not the current one, so it settles (0.85 goes to
        // about 1.06) instead of growing frame by frame.
        m_light.Intensity += (m_intensity * 1.25f - m_light.Intensity) * k;
    }

    protected internal override void OnDisabled()
    {
        // The light may be gone before this object when the scene is torn down. Otherwise colour
        // and intensity return in one step, without easing.
        if (m_light == null || m_light.IsDestroyed) return;
        m_light.Color = m_color;
        m_light.Intensity = m_intensity;
    }
}

/// <summary>The bullet's fiery tail takes the ball's colour and follows only while the bullet shows.</summary>
public sealed class BulletTrail : Component
{
    public TrailRenderer trail;

    /// <summary>
    /// Old points are cleared first, or the tail would stretch from where the bullet was last shown
    /// to where it is now.
    /// </summary>
    protected internal override void OnEnabled() { if (trail != null) { trail.Clear(); trail.Emitting = true; } }
    protected internal override void OnDisabled() { if (trail != null) trail.Emitting = false; }
}
