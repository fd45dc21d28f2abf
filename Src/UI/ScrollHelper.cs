using Orvex.Engine;

namespace Orvex;

/// <summary>Distances within scroll lists.</summary>
public static class ScrollHelper
{
    /// <summary>The distance from the top of the content to the start of child number <paramref name="element"/>.</summary>
    public static float VerticalScrollTo(ScrollRect scroll, VerticalLayoutGroup layout, float orientation, int element) =>
        Sum(scroll, layout.spacing, element, vertical: true);

    /// <summary>The distance from the left of the content to the start of child number <paramref name="element"/>.</summary>
    public static float HorizontalScrollTo(ScrollRect scroll, HorizontalLayoutGroup layout, float orientation, int element) =>
        Sum(scroll, layout.spacing, element, vertical: false);

    private static float Sum(ScrollRect scroll, float spacing, int element, bool vertical)
    {
        IReadOnlyList<Transform> children = scroll.content!.transform.children;
        float sum = 0f;
        for (int i = 0; i < element && i < children.Count; i++)
        {
            RectTransform? rt = children[i].sceneObject.GetComponent<RectTransform>();
            Rect r = rt?.rect ?? default;
            sum += (vertical ? r.height : r.width) + spacing;
        }
        return sum;
    }
}
