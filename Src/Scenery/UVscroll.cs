using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>Scrolls the main texture of one material of the renderer beside it, by game time since the start.</summary>
public class UVscroll : Component
{
    public int materialId;
    public float scrollSpeedX = 0.5f;
    public float scrollSpeedY = 0.5f;

    private Renderer? rend;

    // With the court's build: the renderer's own copy of the material, and its first offset.
    protected override void OnCreate()
    {
        rend = GetComponent<Renderer>();
        Scroll();
    }

    protected override void OnFrame() => Scroll();

    // The offset is absolute, so it does not drift with the frame rate; the texture wraps.
    private void Scroll()
    {
        if (rend == null)
        {
            return;
        }
        float t = (float)clock.gameTime;
        rend.materials[materialId].SetTextureOffset(Material.MAIN_TEX_PROPERTY, new Vector2(t * scrollSpeedX, t * scrollSpeedY));
    }
}
