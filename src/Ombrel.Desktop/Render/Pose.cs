/*
 * Works out the matrices that move a model and its parts from a state name, a time and a phase.
 * The constructor settles on one motion, and Root and Part both switch on it, so body and limbs
 * play the same one. MeshBatch.Add skips both when IsStill holds; otherwise it puts Root before
 * the world matrix and turns the moving parts by Part about their pivots. Nothing is kept between
 * frames: equal inputs give an equal pose.
 */
using System.Numerics;
using Ombrel.Desktop.Art;

namespace Ombrel.Desktop.Render;

/// <summary>
/// The procedural motion of a model at one moment: the turn of each part about its pivot and the move of the
/// whole model. Animation states are read from the scene ("Apear", "Run", "walk", "Attack", "attack",
/// "Death", "Victory", "Flying"); other states, and no state, breathe in place.
/// </summary>
public readonly struct Pose
{
    readonly ModelKind kind;
    readonly Motion motion;
    readonly float t;
    /// <summary>
    /// Shifts the repeating motions only; Appear, Attack and Death read the bare t, so they start
    /// from their beginning at time 0.
    /// </summary>
    readonly float phase;
    readonly Vector2 scroll;

    enum Motion
    {
        /// <summary>
        /// First, so a default Pose is idle.
        /// </summary>
        Idle,
        Appear,
        Walk,
        Attack,
        Death,
        Victory,
        Flying,
        Fallen,
    }

    public Pose(ModelKind kind, string? state, float time, float phase, bool fallen, Vector2 scroll = default)
    {
        this.kind = kind;
        this.phase = phase;
        this.scroll = scroll;
        t = time;
        // A fallen unit lies still whatever its state, except in "Death" or "death", where the
        // fall is still played. Names match by exact case, and null takes the last arm.
        motion = fallen && state is not ("Death" or "death") ? Motion.Fallen : state switch
        {
            "Apear" or "Appear" or "appear" => time < AppearSeconds ? Motion.Appear : Motion.Idle,
            "Run" or "run" or "walk" or "Walk" => Motion.Walk,
            "Attack" or "attack" => Motion.Attack,
            "Death" or "death" or "Die" => Motion.Death,
            "Victory" or "victory" or "Win" => Motion.Victory,
            "Flying" or "flying" or "Fly" => Motion.Flying,
            _ => kind == ModelKind.Creature ? Motion.Flying : Motion.Idle,
        };
    }

    /// <summary>
    /// Shared by the constructor and Root: the scale reaches exactly 1 at this time, just as the
    /// motion changes to Idle. Root divides by it, so it must stay above zero.
    /// </summary>
    public const float AppearSeconds = 0.45f;

    /// <summary>Nothing moves: props without an animator and without a scrolled texture.</summary>
    public bool IsStill => motion == Motion.Idle && kind == ModelKind.Prop && scroll == Vector2.Zero;

    /// <summary>The whole model's move, applied before the node's transform.</summary>
    public Matrix4x4 Root(float height)
    {
        var time = t + phase;
        switch (motion)
        {
            case Motion.Appear:
            {
                // Pops out of the cell with a small overshoot.
                var x = Math.Clamp(t / AppearSeconds, 0f, 1f);
                // Gives 0 at x = 0, about 0.98 at 0.4, about 0.88 at 0.75 and 1 at the end.
                var s = 1f + (MathF.Sin(x * MathF.PI * 1.5f) * (1f - x) * 0.6f) - ((1f - x) * (1f - x));
                // The floor matters at t = 0: a scale of zero would leave MeshBatch.FillPart no
                // direction for the light.
                return Matrix4x4.CreateScale(MathF.Max(0.01f, s));
            }
            case Motion.Walk:
                // The absolute sine lifts the model twice per leg cycle, highest when the legs in
                // Part, on the same sine, are swung furthest.
                return Matrix4x4.CreateTranslation(0, MathF.Abs(MathF.Sin(time * 9f)) * 0.08f * height, 0)
                    * Matrix4x4.CreateRotationZ(MathF.Sin(time * 9f) * 0.05f);
            case Motion.Attack:
            {
                // One strike a second: lean back, then lunge forward.
                var c = Cycle(t, 1f);
                // The three pieces meet: 0 down to -0.3 at c = 0.3, up to 0.6 at 0.45, then back
                // to 0 at 1, so the cycle repeats without a jump.
                var lunge = c < 0.3f ? -c / 0.3f * 0.3f : c < 0.45f ? -0.3f + ((c - 0.3f) / 0.15f * 0.9f) : 0.6f * (1f - ((c - 0.45f) / 0.55f));
                if (kind == ModelKind.Soldier)
                {
                    // Recoil rather than lunge.
                    var kick = c < 0.1f ? -c * 1.5f : -0.15f * MathF.Max(0f, 1f - ((c - 0.1f) * 4f));
                    // The kick is deepest, -0.15, at c = 0.1 and gone by 0.35, so the model shifts
                    // by at most 0.045 of its height.
                    return Matrix4x4.CreateTranslation(0, 0, kick * height * 0.3f);
                }
                return Matrix4x4.CreateRotationX(lunge * 0.25f) * Matrix4x4.CreateTranslation(0, 0, lunge * 0.25f * height);
            }
            case Motion.Death:
            {
                var x = Math.Clamp(t / 0.6f, 0f, 1f);
                // Fast at first, then easing: halfway through the 0.6 seconds, fall is already
                // 0.75. It stays at 1 afterwards.
                var fall = 1f - ((1f - x) * (1f - x));
                // Used by the kinds other than Soldier: from 1.4 to 2.6 seconds the body goes down
                // by half its height, for example a quarter of it at t = 2.
                var sink = t > 1.4f ? MathF.Min(1f, (t - 1.4f) / 1.2f) * 0.5f * height : 0f;
                return kind == ModelKind.Soldier
                    ? Matrix4x4.CreateRotationX(-fall * MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.12f * height * fall, 0)
                    : Matrix4x4.CreateRotationZ(fall * MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, (0.25f * height * fall) - sink, 0);
            }
            case Motion.Fallen:
                // The same root a Soldier's Death ends on, so its body does not jump when fallen
                // takes over.
                return Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.12f * height, 0);
            case Motion.Victory:
                return Matrix4x4.CreateTranslation(0, MathF.Abs(MathF.Sin(time * 6f)) * 0.35f * height, 0)
                    * Matrix4x4.CreateRotationY(MathF.Sin(time * 3f) * 0.3f);
            case Motion.Flying:
                return Matrix4x4.CreateTranslation(0, MathF.Sin(time * 4f) * 0.12f, 0) * Matrix4x4.CreateRotationZ(MathF.Sin(time * 2f) * 0.12f);
            default:
                if (kind == ModelKind.Prop)
                {
                    // A prop with a scrolled texture is not IsStill and comes here: its body stays
                    // put and only its Scroll part moves.
                    return Matrix4x4.Identity;
                }
                // Breathing.
                var b = MathF.Sin(time * 2.4f);
                // The sides narrow as the height grows. Keep this slight: FillPart's lighting
                // assumes an even scale.
                return Matrix4x4.CreateScale(1f - (b * 0.012f), 1f + (b * 0.025f), 1f - (b * 0.012f));
        }
    }

    /// <summary>The turn of a part about its pivot (radians about x: forward swing, about z: sideways).</summary>
    public Matrix4x4 Part(PartRole role)
    {
        // Tested before the motion, so scrolling goes on in every state. The result is a pure
        // shift, which the pivot translations in MeshBatch.Add leave unchanged.
        if (role == PartRole.Scroll)
        {
            // The pattern repeats every tile, so only the offset's fraction shows; the offsets grow without bound.
            return Matrix4x4.CreateTranslation(Fraction(scroll.X) * WorldModels.RippleTile, 0f, -Fraction(scroll.Y) * WorldModels.RippleTile);
        }
        var time = t + phase;
        switch (motion)
        {
            case Motion.Walk:
            {
                // Up to 0.6 radians either way; diagonal legs share a sign, as in a trot.
                var swing = MathF.Sin(time * 9f) * 0.6f;
                return role switch
                {
                    PartRole.LegBackLeft or PartRole.LegFrontRight => Matrix4x4.CreateRotationX(swing),
                    PartRole.LegBackRight or PartRole.LegFrontLeft => Matrix4x4.CreateRotationX(-swing),
                    PartRole.ArmLeft => Matrix4x4.CreateRotationX(kind == ModelKind.Soldier ? -swing * 0.3f : -swing),
                    PartRole.ArmRight => Matrix4x4.CreateRotationX(kind == ModelKind.Soldier ? swing * 0.3f : swing),
                    PartRole.Tail => Matrix4x4.CreateRotationY(MathF.Sin(time * 4.5f) * 0.35f),
                    PartRole.Head => Matrix4x4.CreateRotationX(MathF.Sin(time * 9f) * 0.06f),
                    _ => Matrix4x4.Identity,
                };
            }
            case Motion.Attack:
            {
                // The same unshifted cycle as in Root keeps the limbs in time with the lunge or
                // recoil.
                var c = Cycle(t, 1f);
                if (kind == ModelKind.Soldier)
                {
                    // Arms up on the shot, then back down.
                    var up = c < 0.1f ? c * 3f : 0.3f * MathF.Max(0f, 1f - ((c - 0.1f) * 3f));
                    return role is PartRole.ArmLeft or PartRole.ArmRight ? Matrix4x4.CreateRotationX(-up) : Matrix4x4.Identity;
                }
                // A single hump, from 0 at c = 0.3 through 1 at 0.425 to 0 at 0.55, around the
                // lunge's peak.
                var bite = c is > 0.3f and < 0.55f ? MathF.Sin((c - 0.3f) / 0.25f * MathF.PI) : 0f;
                return role switch
                {
                    PartRole.Head => Matrix4x4.CreateRotationX((bite * 0.55f) - (c < 0.3f ? c : 0f)),
                    PartRole.Tail => Matrix4x4.CreateRotationX(-bite * 0.3f),
                    PartRole.ArmLeft or PartRole.ArmRight => Matrix4x4.CreateRotationX(-bite * 0.8f),
                    _ => Matrix4x4.Identity,
                };
            }
            case Motion.Victory:
            {
                // Swings between 1.2 and 2 radians, so a Soldier's arms wave around sideways;
                // other kinds hold theirs at 0.5.
                var wave = 1.6f + (MathF.Sin(time * 12f) * 0.4f);
                return role switch
                {
                    PartRole.ArmLeft => Matrix4x4.CreateRotationZ(kind == ModelKind.Soldier ? wave : 0.5f),
                    PartRole.ArmRight => Matrix4x4.CreateRotationZ(kind == ModelKind.Soldier ? -wave : -0.5f),
                    PartRole.Head => Matrix4x4.CreateRotationX(-0.3f),
                    PartRole.Tail => Matrix4x4.CreateRotationY(MathF.Sin(time * 10f) * 0.5f),
                    _ => Matrix4x4.Identity,
                };
            }
            case Motion.Flying:
            {
                var flap = MathF.Sin(time * 10f) * 0.7f;
                return role switch
                {
                    PartRole.WingLeft => Matrix4x4.CreateRotationZ(flap),
                    PartRole.WingRight => Matrix4x4.CreateRotationZ(-flap),
                    PartRole.Tail => Matrix4x4.CreateRotationY(MathF.Sin(time * 3f) * 0.3f),
                    _ => Matrix4x4.Identity,
                };
            }
            case Motion.Death:
                // The head reaches its full 0.6 radians at half a second, just before the body has
                // finished falling.
                return role is PartRole.Head ? Matrix4x4.CreateRotationX(MathF.Min(1f, t * 2f) * 0.6f) : Matrix4x4.Identity;
            case Motion.Fallen:
                return role is PartRole.ArmLeft ? Matrix4x4.CreateRotationZ(0.8f) : role is PartRole.ArmRight ? Matrix4x4.CreateRotationZ(-0.8f) : Matrix4x4.Identity;
            // A Creature gets here only once its Appear is over, so the wings must beat here too.
            case Motion.Idle when kind != ModelKind.Prop:
                return role switch
                {
                    PartRole.Tail => Matrix4x4.CreateRotationY(MathF.Sin(time * 1.7f) * 0.18f),
                    PartRole.Head => Matrix4x4.CreateRotationX(MathF.Sin(time * 1.2f) * 0.05f) * Matrix4x4.CreateRotationY(MathF.Sin(time * 0.7f) * 0.12f),
                    PartRole.WingLeft => Matrix4x4.CreateRotationZ(MathF.Sin(time * 10f) * 0.6f),
                    PartRole.WingRight => Matrix4x4.CreateRotationZ(-MathF.Sin(time * 10f) * 0.6f),
                    _ => Matrix4x4.Identity,
                };
            // Appear, and a prop's Idle: the identity lets MeshBatch.Add skip the pivot matrices.
            default:
                return Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// Floor, not truncation, keeps negative offsets running the same way: -0.25 gives 0.75.
    /// </summary>
    static float Fraction(float v) => v - MathF.Floor(v);

    static float Cycle(float time, float period)
    {
        // The remainder keeps the sign of time, so a negative one is lifted by a full cycle: with
        // period 1, -0.25 gives 0.75. The period must not be zero.
        var c = time % period / period;
        return c < 0 ? c + 1f : c;
    }
}
