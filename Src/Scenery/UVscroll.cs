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

    protected override void OnFirstFrame() => rend = GetComponent<Renderer>();

    // The offset is absolute, so it does not drift with the frame rate; the texture wraps.
    protected override void OnFrame()
    {
        float t = (float)clock.gameTime;
        rend!.materials[materialId].SetTextureOffset(Material.MAIN_TEX_PROPERTY, new Vector2(t * scrollSpeedX, t * scrollSpeedY));
    }
}
