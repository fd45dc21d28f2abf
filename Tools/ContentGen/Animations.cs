/*
 * Writes the character's keyframed clips and two animator controllers as JSON resources under a
 * given root. WriteAll is the entry: it serialises each Clip that Clips yields, then builds the
 * controller twice with different idle and run clips. Clip gathers curves through chained calls,
 * while small helpers build the parameters, conditions, transitions and states that Controller
 * joins. Clips and controllers meet by name alone, so renaming a clip means changing the name that
 * Controller refers to as well.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Orvex.Tools.ContentGen;

/// <summary>A keyframed clip over the bones of the character rig.</summary>
internal sealed class Clip
{
    public Clip(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    public readonly string name;
    /// <summary>
    /// On the same time scale as the keys, but nothing checks one against the other. A track may
    /// end early: the right arm of DunkJump0 has its last key at 0.45 of 0.5.
    /// </summary>
    public readonly float length;
    /// <summary>
    /// The looping clips below end each track at the full length on the values it began with, so
    /// the wrap shows no jump.
    /// </summary>
    public readonly bool loop;
    private readonly JsonArray _curves = new();

    public Clip Rot(string path, params (float t, float x, float y, float z)[] keys) => Curve(path, "Rotation", keys);

    public Clip Pos(string path, params (float t, float x, float y, float z)[] keys) => Curve(path, "Position", keys);

    /// <summary>Both sides at once: the right side mirrors y and z rotations of the left.</summary>
    public Clip Pair(string left, string right, params (float t, float x, float y, float z)[] leftKeys)
    {
        Rot(left, leftKeys);
        // Idle's left arm key with z -9 becomes z 9 on the right, so both arms go outwards. x is
        // kept, so both limbs swing the same way; limbs that move in opposition, as in a stride,
        // need two Rot calls.
        return Rot(right, leftKeys.Select(k => (k.t, k.x, -k.y, -k.z)).ToArray());
    }

    /// <summary>
    /// Appends one track and returns the same clip so that calls chain. Keys are written in the
    /// order given, unsorted and unchecked, so callers list them by rising time. A second call for
    /// the same path and property adds another curve and does not replace the first.
    /// </summary>
    private Clip Curve(string path, string property, (float t, float x, float y, float z)[] keys)
    {
        var k = new JsonArray();
        foreach ((float t, float x, float y, float z) in keys)
        {
            k.Add(J.Obj(("time", J.R(t)), ("value", J.V(x, y, z))));
        }
        _curves.Add(J.Obj(("path", path), ("property", property), ("interpolation", "Smooth"), ("keys", k)));
        return this;
    }

    /// <summary>
    /// A JSON node can have only one parent. Cloning leaves the clip owning its curves, so ToJson
    /// can be called again; handing over the array itself would make a second call throw.
    /// </summary>
    public JsonObject ToJson() => J.Obj(("type", "AnimationClip"), ("length", J.R(length)), ("loop", loop), ("curves", _curves.DeepClone()));
}

/// <summary>The character clips and the two controllers (without and with the ball).</summary>
internal static class Animations
{
    public const string FOLDER = "Animations/Character/";
    public const string CONTROLLER = "Animations/Character";
    public const string CONTROLLER_BALL = "Animations/CharacterBall";

    /// <summary>
    /// Each bone path extends its parent's, so a change here carries down to the bones below. Arms
    /// and head hang from the chest and legs from the hips, which is why turning the chest moves
    /// the arms but leaves the legs alone.
    /// </summary>
    private const string RIG = "Rig";
    private const string HIPS = RIG + "/Hips";
    private const string CHEST = HIPS + "/Chest";
    private const string HEAD = CHEST + "/Head";
    private const string ARM_L = CHEST + "/ArmL";
    private const string ARM_R = CHEST + "/ArmR";
    private const string LEG_L = HIPS + "/LegL";
    private const string LEG_R = HIPS + "/LegR";

    /// <summary>
    /// These counts must match the numbered Jump and DunkJump clips that Clips yields. Controller
    /// makes a state and an any-state transition for each index, so a higher count without a new
    /// clip gives a state that points at a resource WriteAll does not write.
    /// </summary>
    public const int JUMPS = 5;
    public const int DUNK_JUMPS = 4;

    public static void WriteAll(string root)
    {
        foreach (Clip c in Clips())
        {
            J.Write(root, FOLDER + c.name, c.ToJson(), "Character clip " + c.name + ".");
        }
        J.Write(root, CONTROLLER, Controller("Idle", "Run"), "Character animation without the ball.");
        J.Write(root, CONTROLLER_BALL, Controller("IdleBall", "RunBall"), "Character animation while carrying the ball: the right hand dribbles.");
    }

    // Angles: a hanging limb swings forward with negative x; the left arm goes out with negative z.
    private static IEnumerable<Clip> Clips()
    {
        yield return new Clip("Idle", 1.6f, true)
            .Pos(RIG, (0, 0, 0, 0), (0.8f, 0, -0.025f, 0), (1.6f, 0, 0, 0))
            .Rot(CHEST, (0, 3, 0, 0), (0.8f, 5, 0, 0), (1.6f, 3, 0, 0))
            .Rot(HEAD, (0, -2, 0, 0), (0.8f, 0, 0, 3), (1.6f, -2, 0, 0))
            .Pair(ARM_L, ARM_R, (0, 0, 0, -9), (0.8f, -4, 0, -13), (1.6f, 0, 0, -9))
            .Pair(LEG_L, LEG_R, (0, 0, 0, -3), (1.6f, 0, 0, -3));

        yield return Run(new Clip("Run", 0.5f, true), dribbling: false);

        yield return new Clip("IdleBall", 0.5f, true)
            .Pos(RIG, (0, 0, 0, 0), (0.25f, 0, -0.02f, 0), (0.5f, 0, 0, 0))
            .Rot(CHEST, (0, 16, -8, 0), (0.25f, 18, -6, 0), (0.5f, 16, -8, 0))
            .Rot(HEAD, (0, -14, 6, 0), (0.5f, -14, 6, 0))
            .Rot(ARM_L, (0, -45, 0, -35), (0.25f, -50, 0, -38), (0.5f, -45, 0, -35))
            .Rot(ARM_R, (0, -48, 0, 14), (0.125f, -24, 0, 16), (0.25f, -48, 0, 14), (0.375f, -24, 0, 16), (0.5f, -48, 0, 14))
            .Rot(LEG_L, (0, -14, 0, -7), (0.5f, -14, 0, -7))
            .Rot(LEG_R, (0, 10, 0, 7), (0.5f, 10, 0, 7));

        yield return Run(new Clip("RunBall", 0.5f, true), dribbling: true);

        // The jump clips play once, but their states are left on Grounded and not at the clip's
        // end, so a fall may last longer than 0.6.
        yield return new Clip("Jump0", 0.6f, false)
            .Rot(CHEST, (0, 0, 0, 0), (0.2f, -10, 0, 0), (0.6f, 6, 0, 0))
            .Pair(ARM_L, ARM_R, (0, 0, 0, -10), (0.15f, -20, 0, -125), (0.45f, -20, 0, -120), (0.6f, -10, 0, -45))
            .Rot(LEG_L, (0, 0, 0, 0), (0.15f, -78, 0, 0), (0.45f, -75, 0, 0), (0.6f, -20, 0, 0))
            .Rot(LEG_R, (0, 0, 0, 0), (0.15f, -64, 0, 0), (0.45f, -62, 0, 0), (0.6f, -10, 0, 0));

        yield return new Clip("Jump1", 0.6f, false)
            .Rot(HEAD, (0, 0, 0, 0), (0.2f, -15, 0, 0), (0.6f, -5, 0, 0))
            .Pair(ARM_L, ARM_R, (0, 0, 0, -10), (0.15f, -10, 0, -140), (0.5f, -10, 0, -135), (0.6f, -10, 0, -60))
            .Pair(LEG_L, LEG_R, (0, 0, 0, 0), (0.15f, 0, 0, -35), (0.5f, 0, 0, -32), (0.6f, -10, 0, -10));

        // The turn runs on to 360 and does not go back to 0, which would unwind it.
        yield return new Clip("Jump2", 0.6f, false)
            .Rot(RIG, (0, 0, 0, 0), (0.3f, 0, 180, 0), (0.6f, 0, 360, 0))
            .Pair(ARM_L, ARM_R, (0, 0, 0, -20), (0.15f, 0, 0, -80), (0.45f, 0, 0, -80), (0.6f, 0, 0, -30))
            .Pair(LEG_L, LEG_R, (0, 0, 0, 0), (0.15f, -25, 0, 4), (0.6f, -10, 0, 0));

        // The legs swap between -70 and 40 at 0.12, 0.26 and 0.4 in opposite phase, like running
        // in the air, so Pair cannot be used for them.
        yield return new Clip("Jump3", 0.6f, false)
            .Rot(CHEST, (0, 0, 0, 0), (0.25f, 8, 0, 0), (0.6f, 4, 0, 0))
            .Rot(ARM_L, (0, 0, 0, -10), (0.15f, -125, 0, -30), (0.45f, -120, 0, -30), (0.6f, -30, 0, -20))
            .Rot(ARM_R, (0, 0, 0, 10), (0.15f, 45, 0, 30), (0.45f, 40, 0, 30), (0.6f, 10, 0, 20))
            .Rot(LEG_L, (0, 0, 0, 0), (0.12f, -70, 0, 0), (0.26f, 40, 0, 0), (0.4f, -70, 0, 0), (0.6f, -15, 0, 0))
            .Rot(LEG_R, (0, 0, 0, 0), (0.12f, 40, 0, 0), (0.26f, -70, 0, 0), (0.4f, 40, 0, 0), (0.6f, 0, 0, 0));

        yield return new Clip("Jump4", 0.6f, false)
            .Rot(CHEST, (0, 0, 0, 0), (0.2f, -8, 0, 0), (0.6f, 0, 0, 0))
            .Rot(ARM_R, (0, 0, 0, 10), (0.15f, -175, 0, 8), (0.5f, -172, 0, 8), (0.6f, -60, 0, 15))
            .Rot(ARM_L, (0, 0, 0, -10), (0.15f, 20, 0, -35), (0.6f, 10, 0, -25))
            .Rot(LEG_L, (0, 0, 0, 0), (0.15f, -82, 0, 0), (0.5f, -80, 0, 0), (0.6f, -25, 0, 0))
            .Rot(LEG_R, (0, 0, 0, 0), (0.15f, 12, 0, 0), (0.6f, 0, 0, 0));

        yield return Climb("Climb", 0f);
        yield return Climb("ClimbL", 14f);
        yield return Climb("ClimbR", -14f);

        // The arms start at -160, close to the -165 reach of the climb clips, so the fade from
        // climbing has little to move. The chest then folds forward as they come down.
        yield return new Clip("Edge", 0.3f, false)
            .Rot(CHEST, (0, 0, 0, 0), (0.3f, 35, 0, 0))
            .Rot(HEAD, (0, 0, 0, 0), (0.3f, -20, 0, 0))
            .Pair(ARM_L, ARM_R, (0, -160, 0, -10), (0.3f, -110, 0, -22))
            .Rot(LEG_L, (0, -50, 0, 0), (0.3f, -40, 0, 0))
            .Rot(LEG_R, (0, -10, 0, 0), (0.3f, -5, 0, 0));

        // Loops because the state holds for as long as the Dash bool is set. The whole rig tips
        // forward by 58, and the head's -45 takes most of that back to keep the face ahead.
        yield return new Clip("Dash", 0.3f, true)
            .Pos(RIG, (0, 0, 0.45f, 0), (0.15f, 0, 0.5f, 0), (0.3f, 0, 0.45f, 0))
            .Rot(RIG, (0, 58, 0, 0), (0.3f, 58, 0, 0))
            .Rot(HEAD, (0, -45, 0, 0), (0.3f, -45, 0, 0))
            .Pair(ARM_L, ARM_R, (0, 72, 0, -22), (0.15f, 78, 0, -26), (0.3f, 72, 0, -22))
            .Rot(LEG_L, (0, 20, 0, -4), (0.15f, 30, 0, -4), (0.3f, 20, 0, -4))
            .Rot(LEG_R, (0, 30, 0, 4), (0.15f, 20, 0, 4), (0.3f, 30, 0, 4));

        // In each of the dunk jumps the right arm ends raised between -160 and -175. Dunk starts
        // with it at -178, so the short fade between them hardly moves it; keep that in mind when
        // changing the last arm keys.
        yield return new Clip("DunkJump0", 0.5f, false)
            .Rot(CHEST, (0, 0, 0, 0), (0.25f, -16, 0, 0), (0.5f, -12, 0, 0))
            .Rot(ARM_R, (0, 40, 0, 12), (0.2f, -60, 0, 10), (0.45f, -168, 0, 6))
            .Rot(ARM_L, (0, 0, 0, -10), (0.2f, -60, 0, -30), (0.5f, -40, 0, -35))
            .Rot(LEG_L, (0, 0, 0, 0), (0.2f, -62, 0, 0), (0.5f, -55, 0, 0))
            .Rot(LEG_R, (0, 0, 0, 0), (0.2f, 22, 0, 0), (0.5f, 15, 0, 0));

        yield return new Clip("DunkJump1", 0.5f, false)
            .Rot(CHEST, (0, 0, 0, 0), (0.3f, -12, 0, 0))
            .Pair(ARM_L, ARM_R, (0, 30, 0, -10), (0.2f, -80, 0, -12), (0.4f, -170, 0, -8))
            .Pair(LEG_L, LEG_R, (0, 0, 0, 0), (0.2f, -50, 0, -6), (0.5f, -45, 0, -6));

        yield return new Clip("DunkJump2", 0.5f, false)
            .Rot(RIG, (0, 0, 0, 0), (0.45f, 0, -20, 0))
            .Rot(ARM_R, (0, 20, 0, 8), (0.15f, -60, 0, 10), (0.3f, -120, 0, 10), (0.45f, -175, 0, 6))
            .Rot(ARM_L, (0, 0, 0, -20), (0.2f, 0, 0, -75), (0.5f, 0, 0, -70))
            .Rot(LEG_L, (0, 0, 0, 0), (0.2f, -72, 0, 0), (0.5f, -60, 0, 0))
            .Rot(LEG_R, (0, 0, 0, 0), (0.2f, 15, 0, 0), (0.5f, 10, 0, 0));

        // The spin is complete at 0.45, slightly before the clip ends at 0.5.
        yield return new Clip("DunkJump3", 0.5f, false)
            .Rot(RIG, (0, 0, 0, 0), (0.15f, 0, 120, 0), (0.3f, 0, 240, 0), (0.45f, 0, 360, 0))
            .Pair(ARM_L, ARM_R, (0, 0, 0, -20), (0.15f, -150, 0, -15), (0.5f, -160, 0, -12))
            .Pair(LEG_L, LEG_R, (0, 0, 0, 0), (0.15f, -40, 0, 0), (0.5f, -35, 0, 0));

        yield return new Clip("Dunk", 0.8f, false)
            .Rot(CHEST, (0, -8, 0, 0), (0.35f, -4, 0, 0), (0.8f, 0, 0, 0))
            .Rot(HEAD, (0, -20, 0, 0), (0.8f, -5, 0, 0))
            .Pair(ARM_L, ARM_R, (0, -178, 0, -6), (0.5f, -176, 0, -8), (0.8f, -60, 0, -20))
            .Pair(LEG_L, LEG_R, (0, -35, 0, -4), (0.35f, 15, 0, -4), (0.55f, -15, 0, -4), (0.8f, 0, 0, -2));

        yield return new Clip("Knockback", 0.35f, false)
            .Rot(RIG, (0, 0, 0, 0), (0.12f, -18, 0, 0), (0.35f, -14, 0, 0))
            .Rot(CHEST, (0, 0, 0, 0), (0.12f, -35, 0, 0), (0.35f, -28, 0, 0))
            .Rot(HEAD, (0, 0, 0, 0), (0.12f, -25, 0, 0), (0.35f, -18, 0, 0))
            .Pair(ARM_L, ARM_R, (0, 0, 0, -10), (0.12f, -40, 0, -88), (0.35f, -30, 0, -80))
            .Rot(LEG_L, (0, 0, 0, 0), (0.12f, -38, 0, 0), (0.35f, -30, 0, 0))
            .Rot(LEG_R, (0, 0, 0, 0), (0.12f, 12, 0, 0), (0.35f, 8, 0, 0));

        // Stun, Fear and Charm loop because their states last until the CrowdControl value
        // changes. Knockback plays once: it recoils by 0.12 and then eases back only a little.
        yield return new Clip("Stun", 0.9f, true)
            .Rot(RIG, (0, 0, 0, 4), (0.45f, 0, 0, -4), (0.9f, 0, 0, 4))
            .Rot(CHEST, (0, 18, 0, -6), (0.45f, 18, 0, 6), (0.9f, 18, 0, -6))
            .Rot(HEAD, (0, 15, 0, 14), (0.45f, 15, 0, -14), (0.9f, 15, 0, 14))
            .Pair(ARM_L, ARM_R, (0, 5, 0, -4), (0.45f, 8, 0, -6), (0.9f, 5, 0, -4));

        yield return new Clip("Fear", 0.24f, true)
            .Pos(RIG, (0, 0.02f, 0, 0), (0.12f, -0.02f, 0, 0), (0.24f, 0.02f, 0, 0))
            .Rot(CHEST, (0, 28, 0, 0), (0.24f, 28, 0, 0))
            .Rot(HEAD, (0, 25, 0, 0), (0.24f, 25, 0, 0))
            .Pair(ARM_L, ARM_R, (0, -140, 0, -45), (0.12f, -145, 0, -48), (0.24f, -140, 0, -45))
            .Pair(LEG_L, LEG_R, (0, -12, 0, -4), (0.12f, -8, 0, -5), (0.24f, -12, 0, -4));

        yield return new Clip("Charm", 1.2f, true)
            .Rot(RIG, (0, 0, 0, 10), (0.6f, 0, 0, -10), (1.2f, 0, 0, 10))
            .Rot(CHEST, (0, -6, 0, 0), (1.2f, -6, 0, 0))
            .Rot(HEAD, (0, 0, 0, -12), (0.6f, 0, 0, 12), (1.2f, 0, 0, -12))
            .Pair(ARM_L, ARM_R, (0, -70, 0, 25), (0.6f, -75, 0, 28), (1.2f, -70, 0, 25));

        // The chest winds up to y 20 and swings to -20 by 0.1 as the right arm comes up. The pose
        // is back near rest at 0.35, where the exit-time transition returns to Idle.
        yield return new Clip("UseSkill", 0.35f, false)
            .Rot(CHEST, (0, 0, 20, 0), (0.1f, 6, -20, 0), (0.35f, 0, 0, 0))
            .Rot(ARM_R, (0, 0, 0, 10), (0.1f, -95, 0, 10), (0.25f, -90, 0, 10), (0.35f, 0, 0, 10))
            .Rot(ARM_L, (0, 0, 0, -10), (0.1f, 30, 0, -15), (0.35f, 0, 0, -10));
    }

    /// <summary>
    /// Adds the stride to the clip it is given and returns that same instance. The key times are
    /// fixed, so the clip must have length 0.5. One loop holds two steps: the legs trade places at
    /// 0.25, and the rig is 0.06 up at 0, 0.25 and 0.5 and down in between. Each arm opposes the
    /// leg on its side, the left leg at -50 while the left arm is at 45.
    /// </summary>
    private static Clip Run(Clip c, bool dribbling)
    {
        c.Pos(RIG, (0, 0, 0.06f, 0), (0.125f, 0, 0, 0), (0.25f, 0, 0.06f, 0), (0.375f, 0, 0, 0), (0.5f, 0, 0.06f, 0))
            .Rot(CHEST, (0, 14, -10, 0), (0.25f, 14, 10, 0), (0.5f, 14, -10, 0))
            .Rot(HEAD, (0, -10, 8, 0), (0.25f, -10, -8, 0), (0.5f, -10, 8, 0))
            .Rot(LEG_L, (0, -50, 0, 0), (0.25f, 40, 0, 0), (0.5f, -50, 0, 0))
            .Rot(LEG_R, (0, 40, 0, 0), (0.25f, -50, 0, 0), (0.5f, 40, 0, 0))
            .Rot(ARM_L, (0, 45, 0, -12), (0.25f, -50, 0, -12), (0.5f, 45, 0, -12));
        // Just one right-arm track is added, since a second would be a duplicate curve on the same
        // bone. The dribble keys use the same times as IdleBall, with angles close to its -48 and
        // -24.
        if (dribbling)
        {
            // The dribbling hand pumps twice per stride, in front and to the side.
            c.Rot(ARM_R, (0, -44, 0, 16), (0.125f, -22, 0, 18), (0.25f, -44, 0, 16), (0.375f, -22, 0, 18), (0.5f, -44, 0, 16));
        }
        else
        {
            // The left arm's swing half a loop later, with z turned outwards for the right side.
            c.Rot(ARM_R, (0, -50, 0, 12), (0.25f, 45, 0, 12), (0.5f, -50, 0, 12));
        }
        return c;
    }

    /// <summary>
    /// One hand-over-hand cycle: the left arm reaches to -165 while the right is at -120, and they
    /// swap at 0.3 with the legs in the opposite phase. A lean of 14 rolls the rig by 14 and the
    /// arms by -14, offsetting the tilt. The three variants share length and key times, so a blend
    /// between them stays in step.
    /// </summary>
    private static Clip Climb(string name, float lean) => new Clip(name, 0.6f, true)
        .Rot(RIG, (0, 0, 0, lean), (0.6f, 0, 0, lean))
        .Rot(CHEST, (0, -6, 0, 0), (0.6f, -6, 0, 0))
        .Rot(HEAD, (0, -20, 0, 0), (0.6f, -20, 0, 0))
        .Rot(ARM_L, (0, -165, 0, -lean), (0.3f, -120, 0, -lean), (0.6f, -165, 0, -lean))
        .Rot(ARM_R, (0, -120, 0, -lean), (0.3f, -165, 0, -lean), (0.6f, -120, 0, -lean))
        .Rot(LEG_L, (0, -20, 0, 0), (0.3f, -55, 0, 0), (0.6f, -20, 0, 0))
        .Rot(LEG_R, (0, -55, 0, 0), (0.3f, -20, 0, 0), (0.6f, -55, 0, 0));

    /// <summary>
    /// Defaults are written only when passed. The test is for null, so an explicit 0 or false still
    /// reaches the JSON, while an omitted one leaves the key out.
    /// </summary>
    private static JsonObject Param(string name, string kind, float? defaultFloat = null, bool? defaultBool = null)
    {
        JsonObject p = J.Obj(("name", name), ("kind", kind));
        if (defaultFloat is float f)
        {
            p["defaultFloat"] = J.R(f);
        }
        if (defaultBool is bool b)
        {
            p["defaultBool"] = b;
        }
        return p;
    }

    /// <summary>
    /// If and IfNot are used here without a threshold; Equals, NotEqual and Greater come with one.
    /// </summary>
    private static JsonObject Cond(string parameter, string mode, float? threshold = null)
    {
        JsonObject c = J.Obj(("parameter", parameter), ("mode", mode));
        if (threshold is float t)
        {
            c["threshold"] = J.R(t);
        }
        return c;
    }

    /// <summary>
    /// A null source leaves out the "from" key, which is the form the any-state list uses. The new
    /// array becomes the parent of the conditions, so a condition object can go into one transition
    /// only; clone it to use it again.
    /// </summary>
    private static JsonObject Tr(string? from, string to, float duration, params JsonObject[] conditions)
    {
        JsonObject t = from == null ? J.Obj(("to", to)) : J.Obj(("from", from), ("to", to));
        t["duration"] = J.R(duration);
        t["conditions"] = new JsonArray(conditions.Select(c => (JsonNode)c).ToArray());
        return t;
    }

    /// <summary>
    /// Like Tr, but held back until the clip has played. The exit time of 1 counts in clip lengths,
    /// so it fits both Dunk at 0.8 and UseSkill at 0.35. Conditions passed in must hold as well.
    /// </summary>
    private static JsonObject ExitTr(string from, string to, float duration, params JsonObject[] conditions)
    {
        JsonObject t = Tr(from, to, duration, conditions);
        t["hasExitTime"] = true;
        t["exitTime"] = 1;
        return t;
    }

    /// <summary>
    /// The state name and the clip name are separate so that "Idle" can play IdleBall. A speed
    /// parameter is written only when given, as for Run with MoveSpeed.
    /// </summary>
    private static JsonObject State(string name, string clip, string? speedParameter = null)
    {
        JsonObject s = J.Obj(("name", name), ("clip", "res:" + FOLDER + clip));
        if (speedParameter != null)
        {
            s["speedParameter"] = speedParameter;
        }
        return s;
    }

    /// <summary>
    /// The CrowdControl value that selects each pose; the name serves as both state and clip. A
    /// further pose at 4 would clash with the parameter's default of 4 and with the 3.5 limit in
    /// Controller, so both would have to move up.
    /// </summary>
    private static readonly (string name, float value)[] CROWD_CONTROL = { ("Knockback", 0), ("Stun", 1), ("Fear", 2), ("Charm", 3) };

    /// <summary>
    /// Builds the same graph for both controllers. Only the clips behind Idle and Run differ; the
    /// state names stay, so no transition depends on which controller is being built.
    /// </summary>
    private static JsonObject Controller(string idleClip, string runClip)
    {
        // CrowdControl starts at 4 because its poses use 0 to 3: a start at 0 would match
        // Knockback at once. Grounded starts true, so a character begins as standing.
        var parameters = new JsonArray(
            Param("Moving", "Bool"), Param("Grounded", "Bool", defaultBool: true), Param("Climbing", "Bool"), Param("Edge", "Bool"),
            Param("Dash", "Bool"), Param("JumpID", "Int"), Param("MoveSpeed", "Float"), Param("ClimbBlend", "Float"),
            Param("CrowdControl", "Float", defaultFloat: 4), Param("DunkID", "Float"),
            Param("Jump", "Trigger"), Param("JumpDunk", "Trigger"), Param("Dunk", "Trigger"), Param("UseSkill", "Trigger"));

        var states = new JsonArray(State("Idle", idleClip), State("Run", runClip, "MoveSpeed"));
        for (int i = 0; i < JUMPS; i++)
        {
            states.Add(State("Jump" + i, "Jump" + i));
        }
        // Built by hand because State takes a single clip, while this one blends three: ClimbBlend
        // at -1 gives ClimbL, at 0 Climb and at 1 ClimbR. The thresholds are listed in rising
        // order.
        states.Add(J.Obj(("name", "Climb"), ("blendParameter", "ClimbBlend"), ("motions", new JsonArray(
            J.Obj(("threshold", -1), ("clip", "res:" + FOLDER + "ClimbL")),
            J.Obj(("threshold", 0), ("clip", "res:" + FOLDER + "Climb")),
            J.Obj(("threshold", 1), ("clip", "res:" + FOLDER + "ClimbR"))))));
        states.Add(State("Edge", "Edge"));
        states.Add(State("Dash", "Dash"));
        for (int i = 0; i < DUNK_JUMPS; i++)
        {
            states.Add(State("DunkJump" + i, "DunkJump" + i));
        }
        states.Add(State("Dunk", "Dunk"));
        foreach ((string name, float _) in CROWD_CONTROL)
        {
            states.Add(State(name, name));
        }
        states.Add(State("UseSkill", "UseSkill"));

        // Checked first and in this order: a crowd-control pose wins over everything, then the dunk.
        var any = new JsonArray();
        foreach ((string name, float value) in CROWD_CONTROL)
        {
            any.Add(Tr(null, name, 0.05f, Cond("CrowdControl", "Equals", value)));
        }
        any.Add(Tr(null, "Dunk", 0.05f, Cond("Dunk", "If")));
        for (int i = 0; i < DUNK_JUMPS; i++)
        {
            // Trigger and number must both match: JumpDunk with DunkID 2 enters DunkJump2, and a
            // DunkID outside 0 to 3 matches none of these entries.
            any.Add(Tr(null, "DunkJump" + i, 0.05f, Cond("JumpDunk", "If"), Cond("DunkID", "Equals", i)));
        }
        // Placed ahead of the jumps, so Dash is taken when both match in the same check.
        any.Add(Tr(null, "Dash", 0.05f, Cond("Dash", "If")));
        for (int i = 0; i < JUMPS; i++)
        {
            any.Add(Tr(null, "Jump" + i, 0.05f, Cond("Jump", "If"), Cond("JumpID", "Equals", i)));
        }
        // Above 3.5 means that no pose is active, as the poses end at 3. Climbing can stay true
        // while a pose plays, and without this condition it could pull the character out of the
        // pose.
        JsonObject notCC = Cond("CrowdControl", "Greater", 3.5f);
        any.Add(Tr(null, "Edge", 0.1f, Cond("Climbing", "If"), Cond("Edge", "If"), notCC));
        // The Edge transition already owns notCC, and adding a node that has a parent throws, so
        // this one takes a copy. The Edge bool splits the two, so they cannot match together.
        any.Add(Tr(null, "Climb", 0.1f, Cond("Climbing", "If"), Cond("Edge", "IfNot"), (JsonObject)notCC.DeepClone()));
        any.Add(Tr(null, "UseSkill", 0.05f, Cond("UseSkill", "If")));

        // Edge has no entry back to Climb here because the any-state list makes that change when
        // the Edge bool clears. Dunk and UseSkill are started by triggers and have no bool to end
        // them, so they leave by exit time.
        var transitions = new JsonArray(
            Tr("Idle", "Run", 0.1f, Cond("Moving", "If")),
            Tr("Run", "Idle", 0.15f, Cond("Moving", "IfNot")),
            Tr("Dash", "Idle", 0.1f, Cond("Dash", "IfNot")),
            Tr("Climb", "Idle", 0.15f, Cond("Climbing", "IfNot")),
            Tr("Edge", "Idle", 0.15f, Cond("Climbing", "IfNot")),
            ExitTr("Dunk", "Idle", 0.2f),
            ExitTr("UseSkill", "Idle", 0.1f));
        for (int i = 0; i < JUMPS; i++)
        {
            // The stricter Run entry comes before Idle. On landing while moving both would match,
            // and the reverse order would send a running character through Idle first.
            transitions.Add(Tr("Jump" + i, "Run", 0.1f, Cond("Grounded", "If"), Cond("Moving", "If")));
            transitions.Add(Tr("Jump" + i, "Idle", 0.1f, Cond("Grounded", "If")));
        }
        for (int i = 0; i < DUNK_JUMPS; i++)
        {
            // The jump at the hoop does not clear "Grounded": leave only once the clip has played.
            transitions.Add(ExitTr("DunkJump" + i, "Idle", 0.15f, Cond("Grounded", "If")));
        }
        foreach ((string name, float value) in CROWD_CONTROL)
        {
            // Leaves on a change to another value. Going from Stun at 1 to 4 returns to Idle,
            // while going from 1 to 2 also matches Fear in the any-state list, which is checked
            // first.
            transitions.Add(Tr(name, "Idle", 0.15f, Cond("CrowdControl", "NotEqual", value)));
        }

        return J.Obj(("type", "AnimatorController"), ("parameters", parameters), ("defaultState", "Idle"),
            ("states", states), ("transitions", transitions), ("anyStateTransitions", any));
    }
}
