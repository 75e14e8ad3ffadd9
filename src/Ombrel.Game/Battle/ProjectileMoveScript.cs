using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Time;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Battle;

/// <summary>
/// A soldier's shot: a muzzle flash at start, a straight flight, and at the first solid contact an impact effect,
/// its trails left behind to fade and its own removal. Presentation only: the strike's damage is dealt by the soldier.
/// The node needs a collider and a rigid body; shots ignore each other (tag "Bullet").
/// </summary>
public sealed class ProjectileMoveScript : Component, IFrameTick, IContactHandler, IWired
{
    public const string BulletTag = "Bullet";

    public float speed;
    public float accuracy;
    public float fireRate;
    public Template? muzzlePrefab;
    public Template? hitPrefab;
    public AudioClip? shotSFX;
    public AudioClip? hitSFX;
    public List<Node> trails = new();
#pragma warning disable CS0169 // held for the scene editor; nothing reads it
    readonly float speedRandomness;
#pragma warning restore CS0169
    Vector3 offset;
    bool collided;
    bool retireNow;
    float launchSpeed;
    float launchAccuracy;
    readonly List<(Vector3 Position, Quaternion Rotation)> trailPlaces = new();

    /// <summary>The aim deviation added to the forward direction.</summary>
    public Vector3 Offset => offset;

    public bool Collided => collided;

    /// <summary>The effects and clips may be left empty; the node needs its collider and rigid body.</summary>
    public void Wire(WiringCheck check)
    {
        check.Optional(muzzlePrefab, nameof(muzzlePrefab));
        check.Optional(hitPrefab, nameof(hitPrefab));
        check.Optional(shotSFX, nameof(shotSFX));
        check.Optional(hitSFX, nameof(hitSFX));
        check.RequireEach(trails, nameof(trails));
        check.Require(GetComponent<Collider>(), "the collider on its node");
        check.Require(GetComponent<RigidBody>(), "the rigid body on its node");
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        launchSpeed = speed;
        launchAccuracy = accuracy;
        foreach (var trail in trails)
        {
            trailPlaces.Add((trail.LocalPosition, trail.LocalRotation));
        }
        Launch();
    }

    /// <summary>A copy used again (from the effect pool): it flies as a new shot from where it was put.</summary>
    public void Relaunch()
    {
        speed = launchSpeed;
        accuracy = launchAccuracy;
        offset = Vector3.Zero;
        collided = false;
        retireNow = false;
        if (GetComponent<RigidBody>() is { } body)
        {
            body.IsKinematic = false;
        }
        for (var i = 0; i < trails.Count && i < trailPlaces.Count; i++)
        {
            var trail = trails[i];
            if (!trail.IsAlive)
            {
                continue;
            }
            trail.SetParent(Node, keepWorldTransform: false);
            trail.LocalPosition = trailPlaces[i].Position;
            trail.LocalRotation = trailPlaces[i].Rotation;
            trail.GetComponent<ParticleEffect>()?.Play();
        }
        Launch();
    }

    void Launch()
    {
        try
        {
            if (accuracy != 100f)
            {
                accuracy = 1f - (accuracy / 100f);
                var first = Deviation();
                var second = Deviation();
                offset = new Vector3(0f, first, second);
            }
            if (muzzlePrefab != null)
            {
                EffectPool.Of(World).Spawn(muzzlePrefab, Position, Rotations.LookRotation(Node.Forward + offset, Vector3.UnitY), EffectDuration);
            }
            if (shotSFX != null && GetComponent<AudioSource>() is { } own)
            {
                own.PlayOneShot(shotSFX);
            }
            if (SoundManager.instance is { Source: { } src } sounds && sounds.projectileSound != null)
            {
                src.PlayOneShot(sounds.projectileSound);
            }
        }
        catch (Exception e)
        {
            World.Log.Exception("Exception in shooting particles start: ", e);
        }
    }

    /// <summary>A value between −accuracy and accuracy, negated when a second draw of 0 or 1 gives 0.</summary>
    float Deviation()
    {
        var v = World.Random.Range(-accuracy, accuracy);
        return World.Random.Range(0, 2) == 0 ? -v : v;
    }

    public void Tick()
    {
        try
        {
            if (retireNow)
            {
                // A pooled shot that hit: the hit sound, and back to the pool once its trails have faded.
                retireNow = false;
                if (SoundManager.instance is { } sounds)
                {
                    sounds.PlaySound(sounds.projectileHitSound);
                }
                EffectPool.Of(World).Retire(Node, TrailFade());
                return;
            }
            if (speed != 0f)
            {
                Position += (Node.Forward + offset) * (speed * World.Time.DeltaTime);
            }
        }
        catch (Exception e)
        {
            World.Log.Exception("Exception in shooting particles update: ", e);
        }
    }

    public void OnContactEnter(in Contact contact)
    {
        try
        {
            if (contact.Other.Node.Tag == BulletTag || collided)
            {
                return;
            }
            collided = true;
            if (hitSFX != null && GetComponent<AudioSource>() is { } own)
            {
                own.PlayOneShot(hitSFX);
            }
            var pooled = EffectPool.Of(World).Lends(Node);
            foreach (var trail in trails)
            {
                if (!trail.IsAlive)
                {
                    continue;
                }
                trail.SetParent(null);
                if (trail.GetComponent<ParticleEffect>() is { } effect)
                {
                    effect.Stop();
                    if (!pooled)
                    {
                        World.Destroy(trail, effect.Duration + effect.ParticleLifetime);
                    }
                }
            }
            speed = 0f;
            if (GetComponent<RigidBody>() is { } body)
            {
                body.IsKinematic = true;
            }
            var rotation = FromTo(Vector3.UnitY, contact.Normal.LengthSquared() > 0f ? contact.Normal : Vector3.UnitY);
            if (hitPrefab != null)
            {
                EffectPool.Of(World).Spawn(hitPrefab, contact.Point, rotation, EffectDuration);
            }
            if (pooled)
            {
                retireNow = true;
            }
            else
            {
                StartRoutine(DestroyParticle(0f));
            }
        }
        catch (Exception e)
        {
            World.Log.Exception("Exception in shooting particles Collission: ", e);
        }
    }

    /// <summary>Shrinks the visible pieces (when waiting), plays the hit sound, waits, then removes the shot.</summary>
    public IEnumerator<Wait> DestroyParticle(float waitTime)
    {
        if (Node.ChildCount > 0 && waitTime != 0f)
        {
            var first = Node.GetChild(0);
            var pieces = first.Children.ToArray();
            while (first.LocalScale.X > 0f)
            {
                first.LocalScale -= new Vector3(0.1f);
                foreach (var p in pieces)
                {
                    p.LocalScale -= new Vector3(0.1f);
                }
                yield return Wait.NextFrame;
            }
        }
        if (SoundManager.instance is { } sounds)
        {
            sounds.PlaySound(sounds.projectileHitSound);
        }
        yield return Wait.Seconds(waitTime);
        World.Destroy(Node);
    }

    /// <summary>How long the trails left behind at a hit take to fade.</summary>
    float TrailFade()
    {
        var longest = 0f;
        foreach (var trail in trails)
        {
            if (trail.IsAlive && trail.GetComponent<ParticleEffect>() is { } effect)
            {
                longest = MathF.Max(longest, effect.Duration + effect.ParticleLifetime);
            }
        }
        return longest;
    }

    /// <summary>How long an effect copy lives: the duration of the effect on its root, else on its first child.</summary>
    static float EffectDuration(Node effect)
    {
        if (effect.GetComponent<ParticleEffect>() is { } own)
        {
            return own.Duration;
        }
        return effect.ChildCount > 0 && effect.GetChild(0).GetComponent<ParticleEffect>() is { } child ? child.Duration : 0f;
    }

    /// <summary>The rotation that turns <paramref name="from"/> onto <paramref name="to"/> (both non-zero).</summary>
    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.999999f)
        {
            // Opposite: half a turn about any axis square to a.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitZ, a);
            }
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
