/*
 * Measures one 60 Hz frame of particle simulation and one of animator evaluation, with memory
 * diagnostics. Each class builds its scene once in a setup method, which the benchmark runner
 * calls before timing. The timed methods then advance that same scene on every call, so its state
 * carries over from one to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kalvora.Platform.Animation;
using Kalvora.Platform.Core;
using Kalvora.Platform.Render;
using Kalvora.Platform.Render.Particles;
using Kalvora.Platform.Tween;
using Kalvora.Platform.UI;

namespace Kalvora.Benchmarks;

/// <summary>One frame of particle simulation: a looping world-space fountain holding about a thousand particles.</summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    ParticleSystem m_system = null!;

    [GlobalSetup]
    public void Setup()
    {
        var obj = new SceneObject("fountain");
        obj.SetActive(false);
        m_system = obj.AddComponent<ParticleSystem>();
        // Births at 1000 a second with a mean life of 1 s settle near 1000 alive, well under this
        // cap.
        m_system.MaxParticles = 2000;
        m_system.RateOverTime = 1000f;
        m_system.StartLifetime = new MinMax(0.8f, 1.2f);
        m_system.StartSpeed = new MinMax(2f, 6f);
        m_system.Shape = ParticleShape.Cone(30f, 0.5f, Vector3.UnitY);
        m_system.SimulationSpace = SimulationSpace.World;
        m_system.Gravity = new Vector3(0, -9.8f, 0);
        m_system.Drag = 0.5f;
        m_system.ColorOverLifetime = Gradient.FadeOut(0.5f);
        m_system.SizeOverLifetime = t => 1f - t;
        obj.SetActive(true);
        // 120 steps of 1/60 s make 2 s, longer than the longest life of 1.2 s, so timing starts
        // with births and deaths in balance.
        for (int i = 0; i < 120; i++) m_system.Simulate(1f / 60f);
    }

    [Benchmark]
    public int SimulateOneFrame()
    {
        m_system.Simulate(1f / 60f);
        return m_system.ParticleCount;
    }
}

/// <summary>One frame of a hundred animators blending between two states that move, scale and tint an image.</summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    readonly List<Animator> m_animators = new();
    int m_frame;

    [GlobalSetup]
    public void Setup()
    {
        var c = new AnimatorController().AddBool("Big");
        var small = c.AddState("Small", new AnimationClip("small", loop: true, length: 0.5f)
            .Scale("", new Key<float>(0f, 1f), new Key<float>(0.25f, 1.1f, Ease.InOutSine), new Key<float>(0.5f, 1f, Ease.InOutSine)));
        var big = c.AddState("Big", new AnimationClip("big", loop: true, length: 0.5f)
            .Scale("", new Key<float>(0f, 2f))
            .Position("", new Key<Vector2>(0f, Vector2.Zero), new Key<Vector2>(0.5f, new Vector2(10, 20)))
            .Color("", new Key<Color>(0f, Color.White), new Key<Color>(0.5f, Color.Black)));
        small.To(big).When("Big").Blend(0.2f);
        // Small drives only scale, so while blending back to it position and colour keep following
        // Big, then stay where they were left.
        big.To(small).WhenNot("Big").Blend(0.2f);
        for (int i = 0; i < 100; i++)
        {
            var obj = SceneObject.CreateUI("cell", null);
            // Must be present before the first Evaluate, which binds the clip paths and looks for
            // a colour target.
            obj.AddComponent<Image>();
            var a = obj.AddComponent<Animator>();
            a.Controller = c;
            m_animators.Add(a);
        }
    }

    [Benchmark]
    public void EvaluateOneFrame()
    {
        // Flips every 30 calls: 0 to 29 give true, 30 to 59 false. Each 0.2 s blend thus fills
        // about 12 of every 30 frames.
        bool big = (m_frame++ / 30) % 2 == 0;
        foreach (var a in m_animators)
        {
            a.SetBool("Big", big);
            a.Evaluate(1f / 60f);
        }
    }
}
