/*
 * Simulates and draws a burst of short-lived flakes. Play fills the array from slot 0, OnUpdate
 * ages and moves the flakes and packs the survivors to the front, and Draw turns them into
 * billboards. All three rely on live flakes filling slots 0 to m_alive - 1.
 */
using System.Numerics;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;

namespace Kalvora.Tower;

/// <summary>
/// A burst of small camera-facing flakes thrown out from the object and pulled down by gravity: paint
/// drops, confetti, sparks. The flakes live in a fixed array, so a burst allocates nothing.
/// </summary>
public sealed class Drops : Renderer3D
{
    struct Flake { public Vector3 Position, Velocity; public float Age, Life, Size, Spin, Angle; public Color Color; }

    Flake[] m_flakes = new Flake[48];
    int m_alive;

    public int count = 16;
    public float speed = 3f;
    public float spread = 1f;
    public float size = 0.06f;
    public float life = 0.6f;
    public float gravity = 9f;
    public Vector3 direction = Vector3.UnitY;
    public Color color = Color.White;
    /// <summary>When set, every flake takes one of these colours instead of <see cref="color"/>.</summary>
    public Color[] palette;
    public bool additive;
    public bool playOnStart;
    public override bool IsTransparent => true;
    public bool IsPlaying => m_alive > 0;

    protected internal override void OnStart() { if (playOnStart) Play(); }

    public void Play()
    {
        // The array grows only when count exceeds it and is then kept. Playing during a burst
        // replaces the flakes still in flight.
        if (count > m_flakes.Length) m_flakes = new Flake[count];
        m_alive = count;
        var origin = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            var jitter = new Vector3(GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f), GameRandom.Range(-1f, 1f)) * spread;
            // The tiny upward term keeps the sum from being zero, which Normalize would turn into
            // NaN, when direction and spread are both zero.
            var v = Vector3.Normalize(direction + jitter + new Vector3(0, 1e-4f, 0)) * speed * GameRandom.Range(0.5f, 1.2f);
            m_flakes[i] = new Flake
            {
                Position = origin,
                Velocity = v,
                Life = life * GameRandom.Range(0.7f, 1.2f),
                Size = size * GameRandom.Range(0.6f, 1.3f),
                Spin = GameRandom.Range(-8f, 8f),
                Angle = GameRandom.Range(0f, 6.28f),
                Color = palette != null && palette.Length > 0 ? palette[GameRandom.Range(0, palette.Length)] : color,
            };
        }
    }

    protected internal override void OnUpdate()
    {
        if (m_alive == 0) return;
        float dt = GameTime.DeltaTime;
        int alive = 0;
        for (int i = 0; i < m_alive; i++)
        {
            ref var f = ref m_flakes[i];
            f.Age += dt;
            if (f.Age >= f.Life) continue;
            f.Velocity += new Vector3(0, -gravity * dt, 0);
            // Drag: a 0.02 s frame keeps 0.97 of the velocity. The Min stops a very long frame
            // from reversing it.
            f.Velocity *= 1f - MathF.Min(1, 1.5f * dt);
            f.Position += f.Velocity * dt;
            f.Angle += f.Spin * dt;
            // The write slot never passes the read slot, so no unread flake is lost. If the second
            // of four dies, the third and fourth move to slots 1 and 2.
            m_flakes[alive++] = f;
        }
        m_alive = alive;
    }

    public override Vector3 SortPoint => m_alive > 0 ? m_flakes[0].Position : Transform.Position;

    public override void Draw(IRenderer3D renderer, in SceneView view)
    {
        if (m_alive == 0) return;
        Ribbon.Begin();
        for (int i = 0; i < m_alive; i++)
        {
            ref var f = ref m_flakes[i];
            float t = f.Age / f.Life;
            // Opaque for the first 70% of its life, then a linear fade: at t 0.85 half the alpha
            // is left.
            var c = f.Color.WithAlpha(f.Color.A * (t < 0.7f ? 1f : (1 - t) / 0.3f));
            Ribbon.Billboard(view, f.Position, f.Size * (1 - 0.4f * t), f.Angle, c);
        }
        renderer.DrawTriangles(Ribbon.Vertices, additive);
    }
}
