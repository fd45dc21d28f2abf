namespace Orvex.Engine;

/// <summary>Something a canvas draws: an image or a text. Only graphics are hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;

    /// <summary>Whether the pointer hits it (and so whatever handles the pointer on it or above it).</summary>
    public bool raycastTarget = true;

    private RectTransform? _rectTransform;

    /// <summary>Multiplies the colour when drawn; a button writes its state tint here.</summary>
    [NotContent]
    public Color tint = Color.white;

    public RectTransform rectTransform => _rectTransform ??= GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    /// <summary>The canvas it belongs to (the nearest one above it), or null.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The colour it is drawn with.</summary>
    public Color drawColor => color * tint;

    protected internal override void OnCreate() => _ = rectTransform;
}
