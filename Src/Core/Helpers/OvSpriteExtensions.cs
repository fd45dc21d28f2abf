using System.Numerics;
using Orvex.Engine;

namespace Orvex;

public static class OvSpriteExtensions
{
    /// <summary>A new sprite over a copy of the sprite's texture, covering all of it, pivot at the centre.</summary>
    public static Sprite Duplicate(this Sprite sprite)
    {
        Texture source = sprite.texture ?? throw new InvalidOperationException($"Sprite \"{sprite.name}\" has no texture.");
        var texture = new Texture { name = source.name, width = source.width, height = source.height, filePath = source.filePath };
        return new Sprite
        {
            name = sprite.name,
            texture = texture,
            rect = new Vector4(0, 0, texture.width, texture.height),
            pivot = new Vector2(0.5f, 0.5f),
        };
    }
}
