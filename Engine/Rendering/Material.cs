/*
 * Holds a surface's look in public fields and offers access to some of them by shader property or
 * keyword name. The named methods work on the same fields, so both routes see the same values.
 * Names match exactly, and the setters and getters throw on one they don't know. Only the methods
 * raise version: code that assigns a field directly must raise it too if something that caches by
 * version is to notice.
 */
using System.Numerics;

namespace Orvex.Engine;

public enum RenderMode
{
    Opaque = 0,
    Transparent = 1,
    /// <summary>Added to what is behind it (glows, sparks).</summary>
    Additive = 2,
}

/// <summary>
/// Surface description for the lit shader: colour with alpha, main texture with offset and scale,
/// emission colour behind the "_EMISSION" keyword, and the render mode.
/// </summary>
public sealed class Material : DataAsset
{
    public const string MAIN_TEX_PROPERTY = "_MainTex";
    public const string COLOR_PROPERTY = "_Color";
    public const string EMISSION_COLOR_PROPERTY = "_EmissionColor";
    public const string EMISSION_KEYWORD = "_EMISSION";

    public Color color = Color.white;
    public Texture? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    public Color emissionColor = Color.black;
    public bool emission;
    public RenderMode renderMode = RenderMode.Opaque;

    /// <summary>0 = matte, 1 = glossy highlight.</summary>
    public float smoothness = 0.3f;

    /// <summary>Drawn without lighting (flat colour), for UI-like scenery and effects.</summary>
    public bool unlit;

    /// <summary>Increments on every change so that presentation layers can refresh cached state.</summary>
    [NotContent]
    public int version;

    public Material()
    {
    }

    /// <summary>A copy: the instance a renderer owns.</summary>
    public Material(Material source)
    {
        name = source.name;
        // The copy takes over the name but not the resource path, and its version starts at 0
        // whatever the source's is, so the two counters can't be compared to tell whether the
        // materials match.
        resourcePath = null;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        emissionColor = source.emissionColor;
        emission = source.emission;
        renderMode = source.renderMode;
        smoothness = source.smoothness;
        unlit = source.unlit;
    }

    /// <summary>
    /// Additive counts as transparent here too.
    /// </summary>
    public bool isTransparent => renderMode != RenderMode.Opaque;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case COLOR_PROPERTY:
                color = value;
                break;
            case EMISSION_COLOR_PROPERTY:
                // Setting the colour leaves the emission switch as it was; EnableKeyword turns
                // that on separately.
                emissionColor = value;
                break;
            default:
                throw new ArgumentException($"Material has no colour property \"{property}\".", nameof(property));
        }
        // Reached only for a known name, since the default case throws first; it goes up even when
        // the value is the same as before.
        version++;
    }

    public Color GetColor(string property) => property switch
    {
        COLOR_PROPERTY => color,
        EMISSION_COLOR_PROPERTY => emissionColor,
        _ => throw new ArgumentException($"Material has no colour property \"{property}\".", nameof(property)),
    };

    /// <summary>
    /// True doesn't mean that each accessor takes the name: "_MainTex" passes here but makes
    /// GetColor throw, and "_Color" makes GetTexture throw.
    /// </summary>
    public bool HasProperty(string property) => property is COLOR_PROPERTY or EMISSION_COLOR_PROPERTY or MAIN_TEX_PROPERTY;

    public void SetTexture(string property, Texture? texture)
    {
        // Checked before anything is written, so a refused call changes neither the texture nor
        // the version. A null texture is accepted and clears the current one.
        RequireMainTex(property);
        mainTexture = texture;
        version++;
    }

    public Texture? GetTexture(string property)
    {
        RequireMainTex(property);
        return mainTexture;
    }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        RequireMainTex(property);
        mainTextureOffset = offset;
        version++;
    }

    public Vector2 GetTextureOffset(string property)
    {
        RequireMainTex(property);
        return mainTextureOffset;
    }

    public void EnableKeyword(string keyword)
    {
        RequireEmission(keyword);
        emission = true;
        version++;
    }

    public void DisableKeyword(string keyword)
    {
        RequireEmission(keyword);
        emission = false;
        version++;
    }

    /// <summary>
    /// An unknown keyword gives false here, while EnableKeyword and DisableKeyword throw on it.
    /// </summary>
    public bool IsKeywordEnabled(string keyword) => keyword == EMISSION_KEYWORD && emission;

    /// <summary>Sets the colour (with alpha) through the main colour property.</summary>
    public void SetMainColor(Color value)
    {
        color = value;
        version++;
    }

    private static void RequireMainTex(string property)
    {
        if (property != MAIN_TEX_PROPERTY)
        {
            throw new ArgumentException($"Material has no texture property \"{property}\".", nameof(property));
        }
    }

    private static void RequireEmission(string keyword)
    {
        if (keyword != EMISSION_KEYWORD)
        {
            throw new ArgumentException($"Material has no keyword \"{keyword}\".", nameof(keyword));
        }
    }
}
