using System.Numerics;
using Kalvora.Hub;
using Kalvora.Platform.Audio;
using Kalvora.Platform.Core;
using Kalvora.Platform.Physics;
using Kalvora.Platform.Render.Particles;

namespace Kalvora.Archery;

/// <summary>
/// A flying arrow: it faces along its flight, sticks in the first thing it touches, damages an enemy by
/// the name of the part it struck, plays its impact sound, and freezes or explodes by its kind.
/// </summary>
public sealed class Arrow : Component, ITriggerHandler, IPoolable
{
    public arrowTypes arrowType;
    public Func<SceneObject> freezeArea;
    public Func<SceneObject> explosion;
    public AudioClip hit, iceHit;
    public List<string> legColliderNames = new() { "legs collider" };
    public List<string> chestBoneNames = new() { "chest" };
    public List<string> headBoneNames = new() { "head_end" };
    public Rigidbody rigidbodyComponent;
    public bool flying = true;
    public float startDistance;
    public AudioSource audioSource;
    /// <summary>Trail drawn behind the arrow while it flies.</summary>
    public Kalvora.Platform.Render.TrailRenderer trail;

    protected internal override void OnCreate()
    {
        rigidbodyComponent ??= GetComponent<Rigidbody>();
        audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>Back from the pool: ready to fly again.</summary>
    public void OnSpawned()
    {
        flying = true;
        startDistance = 0;
        LastBlood = null;
        if (rigidbodyComponent != null) { rigidbodyComponent.IsKinematic = false; rigidbodyComponent.Velocity = Vector3.Zero; }
        var collider = GetComponent<Collider>();
        if (collider != null) { collider.IsTrigger = true; collider.Enabled = true; }
        if (trail != null) { trail.Clear(); trail.Emitting = true; }
        Transform.Find("effect")?.SceneObject.GetComponent<ParticleSystem>()?.Play();
    }

    public void OnDespawned() { }

    protected internal override void OnUpdate()
    {
        if (flying && rigidbodyComponent != null)
        {
            var v = rigidbodyComponent.Velocity;
            if (v.LengthSquared() > 1e-4f) Transform.Rotation = Facing(v);
        }
        var parent = Transform.Parent;
        if (parent != null && parent.Name == "legs collider")
        {
            // Stuck in a leg: the arrow keeps its height on the leg bone while the leg swings.
            var leg = parent.Root.SceneObject.GetComponent<Enemy>()?.leg;
            if (leg != null)
            {
                var p = Transform.Position;
                Transform.Position = new Vector3(p.X, leg.Position.Y + startDistance, p.Z);
            }
        }
    }

    /// <summary>Moves an object under a new parent where it stands, turned as it was.</summary>
    public static void Reparent(Transform t, Transform parent)
    {
        var rotation = t.Rotation;
        t.SetParent(parent, keepWorldPosition: true);
        t.Rotation = rotation;
    }

    /// <summary>The rotation whose forward axis (−Z) points along a direction.</summary>
    public static Quaternion Facing(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        var up = MathF.Abs(d.Y) > 0.999f ? Vector3.UnitX : Vector3.UnitY;
        var m = Matrix4x4.CreateLookAt(Vector3.Zero, d, up);
        Matrix4x4.Invert(m, out var world);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!flying || other == null || other.IsDestroyed) return;
        var root = other.Transform.Root.SceneObject;
        if (root.GetComponent<Arrow>() != null || other.SceneObject.GetComponentInParent<Arrow>() != null) return;
        if (root.GetComponent<FreezeArea>() != null || other.SceneObject.GetComponentInParent<FreezeArea>() != null) return;
        Stick(other.Transform);

        if (arrowType == arrowTypes.Freeze && freezeArea != null)
        {
            var field = freezeArea();
            field.Transform.Position = Transform.Position;
        }

        var enemy = root.GetComponent<Enemy>();
        if (enemy != null && !enemy.freeze) Bleed();

        var effect = Transform.Find("effect")?.SceneObject.GetComponent<ParticleSystem>();
        effect?.Stop();
        if (trail != null) trail.Emitting = false;

        string zone = other.SceneObject.Name;
        if (legColliderNames.Contains(zone))
        {
            if (enemy != null)
            {
                if (enemy.leg != null) startDistance = MathF.Abs(enemy.leg.Position.Y - Transform.Position.Y);
                enemy.LegHit();
            }
            playAudio(1f, 0.7f, enemy);
        }
        else if (chestBoneNames.Contains(zone))
        {
            enemy?.hit();
            playAudio(1f, 0.8f, enemy);
        }
        else if (headBoneNames.Contains(zone))
        {
            enemy?.HeadShot(SceneObject);
            playAudio(1f, 1f, enemy);
        }
        else playAudio(3f, 0.4f, enemy);

        root.GetComponent<Tutorial>()?.hit();

        if (arrowType == arrowTypes.Explode && explosion != null)
        {
            var blast = explosion();
            blast.Transform.Position = Transform.Position;
            ArcheryPool.Release(SceneObject);
        }
    }

    void Stick(Transform target)
    {
        if (rigidbodyComponent != null)
        {
            rigidbodyComponent.Velocity = Vector3.Zero;
            rigidbodyComponent.IsKinematic = true;
        }
        Reparent(Transform, target);
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = false;
        flying = false;
    }

    /// <summary>Blood where the arrow went in, if a ray along it finds the enemy close ahead.</summary>
    void Bleed()
    {
        var forward = Transform.Forward;
        if (!Physics.Raycast(Transform.Position - forward * 0.4f, forward, out var rayHit, 1.9f)) return;
        var hitEnemy = rayHit.Collider.Transform.Root.SceneObject.GetComponent<Enemy>();
        if (hitEnemy?.bloodEffect == null) return;
        var blood = hitEnemy.bloodEffect();
        blood.Transform.Position = rayHit.Point;
        blood.Transform.Rotation = Transform.Rotation;
        Reparent(blood.Transform, Transform);
        blood.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        LastBlood = blood;
    }

    /// <summary>The blood effect this arrow spawned, if any (tests and effects read it).</summary>
    public SceneObject LastBlood { get; private set; }

    /// <summary>The impact sound: the ice sound at pitch 1.5 on a frozen enemy, else the hit sound as asked.</summary>
    public void playAudio(float pitch, float volume, Enemy enemy)
    {
        var clip = hit;
        if (enemy != null && enemy.freeze) { clip = iceHit; pitch = 1.5f; }
        if (audioSource == null) return;
        audioSource.Clip = clip;
        audioSource.Pitch = pitch;
        audioSource.Volume = volume;
        if (GameData.IsPlaying == 1 && clip != null) audioSource.Play();
    }

    /// <summary>Falls free again (from an enemy shattered into ice).</summary>
    public void Release()
    {
        Reparent(Transform, null);
        if (rigidbodyComponent != null) rigidbodyComponent.IsKinematic = false;
        var collider = GetComponent<Collider>();
        if (collider != null) { collider.IsTrigger = false; collider.Enabled = true; }
    }
}
