using System.Numerics;

namespace Orvex.Engine;

/// <summary>Tweens started from the object they animate: transforms, materials, UI graphics and rectangles.</summary>
public static class TweenShortcuts
{
    private const byte X = TweenCore.MASK_X;
    private const byte Y = TweenCore.MASK_Y;
    private const byte Z = TweenCore.MASK_Z;
    private const byte XYZ = TweenCore.MASK_XYZ;
    private const byte XY = TweenCore.MASK_X | TweenCore.MASK_Y;

    private static TweenRunner RunnerOf(Transform t) => (t.sceneObject.world ?? World.current).tweens;

    private static TweenRunner RunnerOf(Component c) => (c.sceneObject.world ?? World.current).tweens;

    // ---- transforms ----------------------------------------------------------------------------

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) => RunnerOf(t).Start(TweenKind.Move, t, duration, new Vector4(to, 0), XYZ);

    public static Tween TweenMoveX(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.Move, t, duration, new Vector4(to, 0, 0, 0), X);

    public static Tween TweenMoveY(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.Move, t, duration, new Vector4(0, to, 0, 0), Y);

    public static Tween TweenMoveZ(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.Move, t, duration, new Vector4(0, 0, to, 0), Z);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) => RunnerOf(t).Start(TweenKind.LocalMove, t, duration, new Vector4(to, 0), XYZ);

    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.LocalMove, t, duration, new Vector4(to, 0, 0, 0), X);

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.LocalMove, t, duration, new Vector4(0, to, 0, 0), Y);

    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.LocalMove, t, duration, new Vector4(0, 0, to, 0), Z);

    /// <summary>Turns to a world rotation given as Euler degrees, the shortest way; relative: by that rotation about the object's own axes.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 toEuler, float duration) => RunnerOf(t).Start(TweenKind.Rotate, t, duration, new Vector4(toEuler, 0), XYZ);

    /// <summary>Turns to a local rotation given as Euler degrees, the shortest way.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 toEuler, float duration) => RunnerOf(t).Start(TweenKind.LocalRotate, t, duration, new Vector4(toEuler, 0), XYZ);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) => RunnerOf(t).Start(TweenKind.LocalScale, t, duration, new Vector4(to, 0), XYZ);

    /// <summary>Scales uniformly to <paramref name="to"/> on all three axes.</summary>
    public static Tween TweenScale(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.LocalScale, t, duration, new Vector4(to, to, to, 0), XYZ);

    public static Tween TweenScaleX(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.LocalScale, t, duration, new Vector4(to, 0, 0, 0), X);

    public static Tween TweenScaleY(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.LocalScale, t, duration, new Vector4(0, to, 0, 0), Y);

    public static Tween TweenScaleZ(this Transform t, float to, float duration) => RunnerOf(t).Start(TweenKind.LocalScale, t, duration, new Vector4(0, 0, to, 0), Z);

    /// <summary>
    /// Shakes the local position by <paramref name="punch"/> and settles back where it started:
    /// <paramref name="vibrato"/> swings, each smaller than the last; <paramref name="elasticity"/> (0 to 1) is how
    /// far the swings against the punch go.
    /// </summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f, bool snapping = false) =>
        Punch(t, TweenKind.PunchPosition, punch, duration, vibrato, elasticity).SetSnapping(snapping);

    /// <summary>Shakes the local rotation by <paramref name="punch"/> Euler degrees and settles back.</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenKind.PunchRotation, punch, duration, vibrato, elasticity);

    /// <summary>Swells the local scale by <paramref name="punch"/> and settles back.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TweenKind.PunchScale, punch, duration, vibrato, elasticity);

    private static Tween Punch(Transform t, TweenKind kind, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        TweenRunner r = RunnerOf(t);
        TweenCore c = r.Create(kind, t, duration, default, XYZ);
        c.punch = punch;
        c.vibrato = vibrato;
        c.elasticity = elasticity;
        return r.Handle(c);
    }

    // ---- materials -----------------------------------------------------------------------------

    /// <summary>Tweens the main colour (with alpha).</summary>
    public static Tween TweenColor(this Material m, Color to, float duration) => TweenColor(m, to, Material.COLOR_PROPERTY, duration);

    /// <summary>Tweens a colour property ("_Color", "_EmissionColor").</summary>
    public static Tween TweenColor(this Material m, Color to, string property, float duration) => MaterialColor(m, to.ToVector4(), property, duration, TweenCore.MASK_ALL);

    /// <summary>Tweens the alpha of the main colour.</summary>
    public static Tween TweenFade(this Material m, float alpha, float duration) => MaterialColor(m, new Vector4(0, 0, 0, alpha), Material.COLOR_PROPERTY, duration, TweenCore.MASK_W);

    /// <summary>Tweens the offset of a texture property ("_MainTex").</summary>
    public static Tween TweenOffset(this Material m, Vector2 to, float duration, string property = Material.MAIN_TEX_PROPERTY)
    {
        _ = m.GetTextureOffset(property);
        TweenRunner r = World.current.tweens;
        TweenCore c = r.Create(TweenKind.MaterialOffset, m, duration, new Vector4(to, 0, 0), XY);
        c.property = property;
        return r.Handle(c);
    }

    private static Tween MaterialColor(Material m, Vector4 to, string property, float duration, byte mask)
    {
        _ = m.GetColor(property);
        TweenRunner r = World.current.tweens;
        TweenCore c = r.Create(TweenKind.MaterialColor, m, duration, to, mask);
        c.property = property;
        return r.Handle(c);
    }

    // ---- UI ------------------------------------------------------------------------------------

    public static Tween TweenColor(this Graphic g, Color to, float duration) => RunnerOf(g).Start(TweenKind.GraphicColor, g, duration, to.ToVector4(), TweenCore.MASK_ALL);

    public static Tween TweenFade(this Graphic g, float alpha, float duration) => RunnerOf(g).Start(TweenKind.GraphicColor, g, duration, new Vector4(0, 0, 0, alpha), TweenCore.MASK_W);

    public static Tween TweenFillAmount(this Image image, float to, float duration) => RunnerOf(image).Start(TweenKind.ImageFill, image, duration, new Vector4(to, 0, 0, 0), X);

    /// <summary>
    /// Types <paramref name="text"/> into the text over <paramref name="duration"/> seconds: the content is set at
    /// the start and revealed character by character through <see cref="Text.maxVisibleCharacters"/> (markup tags
    /// are revealed whole and take no time). Linear unless an ease is set.
    /// </summary>
    public static Tween TweenText(this Text t, string text, float duration)
    {
        TweenRunner r = RunnerOf(t);
        TweenCore c = r.Create(TweenKind.Typewriter, t, duration, default, 0);
        c.text = text;
        return r.Handle(c);
    }

    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) => RunnerOf(rt).Start(TweenKind.AnchorPos, rt, duration, new Vector4(to, 0, 0), XY);

    public static Tween TweenAnchorPosX(this RectTransform rt, float to, float duration) => RunnerOf(rt).Start(TweenKind.AnchorPos, rt, duration, new Vector4(to, 0, 0, 0), X);

    public static Tween TweenAnchorPosY(this RectTransform rt, float to, float duration) => RunnerOf(rt).Start(TweenKind.AnchorPos, rt, duration, new Vector4(0, to, 0, 0), Y);

    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) => RunnerOf(rt).Start(TweenKind.SizeDelta, rt, duration, new Vector4(to, 0, 0), XY);
}
