/*
 * Builds a small UI scene in code, plays its animation and particles in a real window, and judges
 * the result from screenshots. Build wires the scene and returns the three parts the test needs
 * later. The test ticks 41 frames of 1/60 s, starts the pop and the burst at frame 1, and saves a
 * PNG at chosen frames. Once the window is disposed, Count and PixelAt load those PNGs again and
 * Near compares colours with a tolerance. The positions and radii in the checks follow from the
 * layout in Build, so changing one means changing the other.
 */
#nullable enable
using System.Numerics;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Backend;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;
using Raylib_cs;
using Kalvora.Platform.Shell;
using Color = Kalvora.Platform.Render.Color;
using Image = Kalvora.Platform.UI.Image;

namespace Kalvora.Platform.Tests.Backend;

/// <summary>
/// A canvas with an animated badge, a filling bar and a coin burst drawn into a real window frame by frame;
/// the saved frames show the motion and their pixels are checked.
/// </summary>
[Collection("Window")] // one window at a time, on the window tests' private display
public class AnimationDisplayTests
{
    static readonly Color Background = Color.FromBytes(24, 28, 48);
    static readonly Color Gold = Color.FromBytes(255, 200, 40);
    static readonly Color BarColor = Color.FromBytes(80, 220, 120);
    /// <summary>
    /// Places the badge and the burst on the canvas and is also the centre of the rings in Count.
    /// That works because canvas and window are both 540 by 960, so one canvas unit is one pixel.
    /// </summary>
    static readonly Vector2 BadgeCentre = new(270, 380);

    static string FramePath(int frame) => Path.Combine(AppContext.BaseDirectory, $"animation-display-{frame:D2}.png");

    sealed class Scene
    {
        public required Animator Badge;
        public required ParticleSystem Burst;
        public required ParticleSystem Sparkles;
    }

    static Scene Build()
    {
        var canvas = Canvas.Create("Canvas", new Vector2(540, 960));
        var card = SceneObject.CreateUI("Card", canvas.Transform);
        card.RectTransform!.Place(new Vector2(0.5f, 0.45f), new Vector2(420, 560));
        card.AddComponent<Image>().Color = Color.FromBytes(40, 48, 80);

        var track = SceneObject.CreateUI("Track", card.Transform);
        track.RectTransform!.Place(new Vector2(0.5f, 0.85f), new Vector2(320, 28));
        track.AddComponent<Image>().Color = Color.FromBytes(20, 24, 40);
        var fill = SceneObject.CreateUI("Fill", track.Transform);
        fill.RectTransform!.Stretch();
        var fillImage = fill.AddComponent<Image>();
        // With this type FillAmount decides how much of the bar is drawn. It starts empty, and the
        // pop clip raises it to 1.
        fillImage.Type = ImageType.Filled;
        fillImage.Color = BarColor;
        fillImage.FillAmount = 0f;

        var badge = SceneObject.CreateUI("Badge", canvas.Transform);
        badge.RectTransform!.Place(Vector2.Zero, new Vector2(120, 120), BadgeCentre, new Vector2(0.5f, 0.5f));
        var disc = badge.AddComponent<Image>();
        disc.Sprite = ParticleSprites.Disc;
        disc.Color = Gold;

        var controller = new AnimatorController().AddTrigger("Pop");
        // Track paths such as "Badge" and "Card/Track/Fill" are names of objects below the canvas,
        // which holds the Animator. Renaming an object in this method means changing its path here
        // too.
        var idle = controller.AddState("Idle", new AnimationClip("idle", loop: true)
            .Scale("Badge", new Key<float>(0f, 1f), new Key<float>(0.4f, 1.1f, Ease.InOutSine), new Key<float>(0.8f, 1f, Ease.InOutSine)));
        // The tracks all end at 0.5 s in the resting look: scale 1 is where the idle clip starts,
        // 360 degrees equals 0, and the colour returns to Gold. The switch back to idle therefore
        // shows no jump.
        var pop = controller.AddState("Pop", new AnimationClip("pop")
            .Scale("Badge", new Key<float>(0f, 1f), new Key<float>(0.15f, 1.7f, Ease.OutBack), new Key<float>(0.5f, 1f, Ease.InOutQuad))
            .Rotation("Badge", new Key<float>(0f, 0f), new Key<float>(0.5f, 360f, Ease.OutCubic))
            .Color("Badge", new Key<Color>(0f, Color.White), new Key<Color>(0.5f, Gold))
            .Fill("Card/Track/Fill", new Key<float>(0f, 0f), new Key<float>(0.5f, 1f, Ease.OutCubic)));
        idle.To(pop).When("Pop");
        // The pop takes 0.5 s, about 30 frames, and the blend 6 more. Triggered at frame 1, the
        // badge is back in idle before frame 40, which the test uses as its settled picture. Idle
        // has no fill track, so the bar is expected to keep what the pop left.
        pop.To(idle).AfterExitTime().Blend(0.1f);
        var animator = canvas.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;

        var burstObj = SceneObject.CreateUI("Burst", canvas.Transform);
        burstObj.RectTransform!.Place(Vector2.Zero, new Vector2(10, 10), BadgeCentre, new Vector2(0.5f, 0.5f));
        // Kept inactive during setup, so the system is first enabled with PlayOnEnable already
        // false and its settings in place. Only the test's call to Play starts it.
        burstObj.SetActive(false);
        var burst = burstObj.AddComponent<ParticleSystem>();
        burst.PlayOnEnable = false;
        burst.Looping = false;
        burst.Duration = 1f;
        burst.AddBurst(0f, 70);
        burst.Shape = ParticleShape.Circle(40f, 0.2f);
        burst.SimulationSpace = SimulationSpace.World;
        burst.StartSpeed = new MinMax(320f, 700f);
        burst.StartSize = new MinMax(14f, 30f);
        // Frame 14 comes about 0.23 s after the start, less than the shortest lifetime, so the
        // coins counted there have not begun to expire.
        burst.StartLifetime = new MinMax(0.6f, 1.1f);
        burst.StartRotation = new MinMax(0f, 360f);
        burst.AngularVelocity = new MinMax(-360f, 360f);
        // The test's Coin check accepts either end within 0.2 per channel. The ends differ most in
        // green, by 60/255 or about 0.24, so a mix of the two is never more than about 0.12 from
        // the nearer one.
        burst.StartColor = ParticleColor.Between(Gold, Color.FromBytes(255, 140, 30));
        // Y grows downwards here, as in the screenshots, so a positive value makes the coins fall.
        burst.Gravity = new Vector3(0f, 1400f, 0f);
        burst.Drag = 2.5f;
        // A coin keeps 75% of its size halfway through its life and shrinks to nothing at the end.
        burst.SizeOverLifetime = t => 1f - t * t;
        burst.ColorOverLifetime = Gradient.FadeOut(0.6f);
        burst.Sprites = new[] { ParticleSprites.Disc, ParticleSprites.SoftDot };
        burstObj.AddComponent<UiParticleRenderer>();
        burstObj.SetActive(true);

        var sparkleObj = SceneObject.CreateUI("Sparkles", card.Transform);
        sparkleObj.RectTransform!.Place(new Vector2(0.5f, 0.05f), new Vector2(10, 10));
        // Nothing calls Play on this system: unlike the burst it has to start by itself, and the
        // particle count checked after the loop depends on that.
        var sparkles = sparkleObj.AddComponent<ParticleSystem>();
        sparkles.RateOverTime = 40f;
        sparkles.Shape = ParticleShape.Box(new Vector3(400, 10, 0), new Vector3(0, 1, 0));
        sparkles.StartSpeed = new MinMax(30f, 90f);
        sparkles.StartSize = new MinMax(6f, 14f);
        sparkles.StartLifetime = new MinMax(0.8f, 1.6f);
        sparkles.StartColor = Color.FromBytes(160, 200, 255);
        sparkles.ColorOverLifetime = new Gradient((0f, Color.White.WithAlpha(0f)), (0.2f, Color.White), (1f, Color.White.WithAlpha(0f)));
        sparkleObj.AddComponent<UiParticleRenderer>().Additive = true;
        return new Scene { Badge = animator, Burst = burst, Sparkles = sparkles };
    }

    [DisplayFact]
    public void An_animated_badge_and_a_particle_burst_draw_in_a_real_window_frame_by_frame()
    {
        // When the helper reports that the class ran in another process, there is nothing left to
        // do in this one.
        if (WindowProcess.RanElsewhere(GetType())) return;
        Engine.Reset();
        Display.Reset();
        // A fixed seed, set before the scene is built, keeps the particles and so the pixel counts
        // repeatable.
        GameRandom.Seed(5);
        int[] saved = { 0, 4, 8, 14, 24, 40 };
        using (var window = new RaylibWindow(new WindowOptions { Width = 540, Height = 960 }))
        {
            window.ClearColor = Background;
            var scene = Build();
            for (int frame = 0; frame <= saved[^1]; frame++)
            {
                // Frame 0 is drawn and saved before anything is triggered, so it serves as the
                // picture to compare with.
                if (frame == 1)
                {
                    scene.Badge.SetTrigger("Pop");
                    scene.Burst.Play();
                }
                window.BeginFrame();
                Engine.Tick(1f / 60f);
                UiSystem.Draw(window.Renderer);
                // Taken after drawing but before EndFrame, while this frame's picture is complete
                // and not yet handed over.
                if (Array.IndexOf(saved, frame) >= 0) Assert.True(window.TakeScreenshot(FramePath(frame)));
                window.EndFrame();
            }
            // At 40 per second, 41 frames emit about 27 sparkles, and none lives less than 0.8 s,
            // so 10 is a loose lower bound.
            Assert.True(scene.Sparkles.ParticleCount > 10);
        }
        Engine.Reset();

        // Before the burst no coin lies in the ring around the badge; a few frames later many do.
        static bool Coin(Color c) => Near(Gold, c, 0.2f) || Near(Color.FromBytes(255, 140, 30), c, 0.2f);
        // The ring begins at 110 px because the badge, itself gold, reaches 102 px at scale 1.7
        // and must not be counted as coins.
        Assert.Equal(0, Count(FramePath(0), Coin, ringFrom: 110, ringTo: 260));
        int flying = Count(FramePath(14), Coin, ringFrom: 110, ringTo: 260);
        Assert.True(flying > 1500, $"{flying} coin pixels around the badge");
        // The pop scales the badge well past its resting radius of 60, then it settles back.
        static bool Bright(Color c) => c.R + c.G + c.B > 1.8f;
        // The inner radius 66 is the badge at idle's largest scale, 1.1 times 60. Gold sums to
        // about 1.94 and white to 3, so both count as bright, while the card sums to about 0.66.
        int popped = Count(FramePath(8), Bright, 66, 90), settled = Count(FramePath(40), Bright, 66, 90);
        Assert.True(popped > 5000 && settled < 1000, $"bright pixels past the badge's rim: {popped} popped, {settled} settled");
        // The bar fills with the pop.
        Assert.False(Near(BarColor, PixelAt(FramePath(0), 400, 647)));
        // The track spans x 110 to 430, so x = 400 lies near its right end, about 91% of the way
        // along.
        Assert.True(Near(BarColor, PixelAt(FramePath(40), 400, 647)));
    }

    /// <summary>
    /// Counts the pixels whose distance from BadgeCentre lies between the two radii, both included,
    /// and whose colour matches. The image is native memory, so it is unloaded in the finally
    /// block.
    /// </summary>
    static unsafe int Count(string png, Func<Color, bool> match, float ringFrom, float ringTo)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            int count = 0;
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                float d = Vector2.Distance(new Vector2(x, y), BadgeCentre);
                if (d < ringFrom || d > ringTo) continue;
                var c = Raylib.GetImageColor(image, x, y);
                if (match(Color.FromBytes(c.R, c.G, c.B))) count++;
            }
            return count;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static Color PixelAt(string png, int x, int y)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            var c = Raylib.GetImageColor(image, x, y);
            return Color.FromBytes(c.R, c.G, c.B);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Each channel must be strictly within the tolerance, and alpha is ignored. The default 0.12
    /// is about 30 steps of 255.
    /// </summary>
    static bool Near(Color a, Color b, float tolerance = 0.12f) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;
}
