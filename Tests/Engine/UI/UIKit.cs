/*
 * Gives the UI tests short ways to build canvases, elements, images and buttons, to tap the
 * screen, and to record pointer callbacks. Button builds on Image and Image on Element, so
 * position, size and anchoring are decided in one place.
 */
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Engine.UI;

/// <summary>Builds small UI trees in code for the UI tests.</summary>
internal static class UIKit
{
    public static Canvas Canvas(World world, int sortingOrder = 0, string name = "Canvas")
    {
        SceneObject o = world.CreateObject(name);
        o.AddComponent<RectTransform>();
        Canvas c = o.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element anchored at its parent's centre (or the given anchor), pivot in the middle.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        // The parent must already belong to a world, since the new object is created in that same
        // world.
        SceneObject o = parent.sceneObject.world!.CreateObject(name, parent);
        RectTransform rt = o.AddComponent<RectTransform>();
        Vector2 a = anchor ?? new Vector2(0.5f, 0.5f);
        // Giving both anchors the same point keeps the element from stretching, so sizeDelta is
        // its actual size in canvas units.
        rt.SetAnchors(a, a);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, bool raycastTarget = true)
    {
        Image img = Element(parent, name, position, size).sceneObject.AddComponent<Image>();
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Action? onClick = null)
    {
        // The image on the button's own object is a raycast target, which gives the button an area
        // that can be hit.
        Image img = Image(parent, name, position, size);
        Button b = img.sceneObject.AddComponent<Button>();
        if (onClick != null)
        {
            b.onClick.AddListener(onClick);
        }
        return b;
    }

    public static void Tap(TestWorld t, Vector2 at)
    {
        // Press and release are queued at the same point and handled in one frame, so callers need
        // no Step of their own.
        t.platform.scriptedInput.PointerDown(at);
        t.platform.scriptedInput.PointerUp(at);
        t.Step();
    }
}

/// <summary>Records the pointer notifications it receives.</summary>
public sealed class PointerProbe : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> log = new();
    public readonly List<PointerData> data = new();

    public void OnPointerDown(PointerData d) => Add("down", d);
    public void OnDrag(PointerData d) => Add("drag", d);
    public void OnPointerUp(PointerData d) => Add("up", d);
    public void OnPointerClick(PointerData d) => Add("click", d);

    /// <summary>
    /// Adds to both lists together, so log[i] and data[i] describe the same notification as long as
    /// a test clears neither or both.
    /// </summary>
    private void Add(string what, PointerData d)
    {
        log.Add(what);
        data.Add(d);
    }
}
