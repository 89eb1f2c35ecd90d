/*
 * Keeps a growing list of item tiles for a grid, so that tiles are reused instead of being created
 * on each refresh. Initialize must run first: it collects the scene's tiles and settles the
 * template and parent that GetOrCreate later copies from. The caller owns the list and both
 * references; nothing is stored here.
 */
using VaskKrevlin.Engine.Runtime;
using VaskKrevlin.Engine.Scenes;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>The tile pool both item grids share, and small helpers of their detail areas.</summary>
internal static class ShopTilePool
{
    public static void Initialize(List<ShopItemButton> pool, ShopItemButton[]? sceneTiles, ref ShopItemButton? template, ref Transform? contentRoot)
    {
        pool.Clear();
        foreach (var tile in sceneTiles ?? Array.Empty<ShopItemButton>())
        {
            if (tile != null && !pool.Contains(tile))
            {
                pool.Add(tile);
            }
        }

        // The template joins the pool as a usable tile, after the scene's own, unless it is
        // already among them.
        if (template != null && !pool.Contains(template))
        {
            pool.Add(template);
        }

        // Without a template the first pooled tile serves as one, and its parent becomes the
        // content root. With no tiles either, both can stay null, and GetOrCreate throws once it
        // has to grow the pool.
        template ??= pool.FirstOrDefault();
        contentRoot ??= template?.Transform.Parent;
        ClearAll(pool);
    }

    public static void ClearAll(List<ShopItemButton> pool)
    {
        foreach (var tile in pool)
        {
            tile.Clear();
        }
    }

    public static ShopItemButton GetOrCreate(List<ShopItemButton> pool, int index, ShopItemButton? template, Transform? contentRoot, string nameFormat, string missingMessage)
    {
        // Fills the pool up to the index, not just that slot: with 3 tiles and index 4 it adds two
        // copies, numbered 4 and 5 in their names.
        while (index >= pool.Count)
        {
            if (template == null || contentRoot == null)
            {
                throw new InvalidOperationException(missingMessage);
            }

            var copy = template.Scene!.Instantiate(template.GameObject, contentRoot, string.Format(nameFormat, pool.Count + 1));
            pool.Add(copy.GetComponent<ShopItemButton>()!);
        }

        return pool[index];
    }

    public static ImageMaterialBinder MaterialBinderOf(Image image)
    {
        var binder = image.GetComponent<ImageMaterialBinder>() ?? image.GameObject.AddComponent<ImageMaterialBinder>();
        binder.targetImage ??= image;
        return binder;
    }

    public static ImageSpriteBinder SpriteBinderOf(Image image)
    {
        var binder = image.GetComponent<ImageSpriteBinder>() ?? image.GameObject.AddComponent<ImageSpriteBinder>();
        binder.targetImage ??= image;
        return binder;
    }

    public static void SetOptionalText(TextLabel? label, string? text)
    {
        if (label == null)
        {
            return;
        }

        label.Text = text ?? string.Empty;
        // Blank text hides the whole label object, not only its glyphs.
        label.GameObject.SetActive(!string.IsNullOrWhiteSpace(text));
    }
}
