
using VaskKrevlin.Engine.Rendering;

namespace VaskKrevlin.Game.Match;

internal static class SpriteSizing
{
    /// <summary>Swaps the sprite but keeps a sliced or tiled renderer's drawn size (setting a sprite resets it).</summary>
    public static void SetSpriteKeepingSize(SpriteRenderer renderer, Sprite? sprite)
    {
        if (ReferenceEquals(renderer.Sprite, sprite))
        {
            return;
        }

        var size = renderer.Size;
        renderer.Sprite = sprite;
        if (renderer.DrawMode != SpriteDrawMode.Simple)
        {
            renderer.Size = size;
        }
    }
}
