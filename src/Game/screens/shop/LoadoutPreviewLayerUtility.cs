/*
 * Puts a dark frame behind a preview image by creating a new parent for it. EnsureBackground gives
 * the frame the image's place, size and layout values and then stretches the image inside it.
 * Prepare does this and also fills in missing binders, and may be called again on a framed image
 * without adding a second frame.
 */
using VaskKrevlin.Engine.Rendering;
using VaskKrevlin.Engine.UI;
using VaskKrevlin.Game.Presentation;

namespace VaskKrevlin.Game.Screens;

/// <summary>Frames a strip preview image in a dark backing, once; the loadout and ranked strips share it.</summary>
public static class LoadoutPreviewLayerUtility
{
    /// <summary>
    /// The gap left on each side between frame and image.
    /// </summary>
    public const float ContentInset = 6f;
    public static readonly Color BackgroundColor = new(0.105f, 0.105f, 0.125f, 1f);

    /// <summary>Frames the image and makes sure it has both binders: the given ones, else its own, else new ones.</summary>
    public static void Prepare(Image? previewImage, ref ImageSpriteBinder? spriteBinder, ref ImageMaterialBinder? materialBinder)
    {
        if (previewImage == null)
        {
            return;
        }

        EnsureBackground(previewImage);
        spriteBinder ??= ShopTilePool.SpriteBinderOf(previewImage);
        materialBinder ??= ShopTilePool.MaterialBinderOf(previewImage);
    }

    public static void EnsureBackground(Image? previewImage)
    {
        if (previewImage == null)
        {
            return;
        }

        var parent = previewImage.Transform.Parent;
        var frameName = previewImage.GameObject.Name + " Background";
        // The parent's name marks an image that is already framed, so renaming the image or the
        // frame would lead to a second one. An image without a parent is left as it is.
        if (parent == null || parent.GameObject.Name == frameName)
        {
            return;
        }

        var rect = previewImage.RectTransform;
        var frame = previewImage.Scene!.CreateObject(frameName, parent);
        // Taken while the image is still a child of the same parent, so the frame is drawn and
        // laid out at the image's old place.
        frame.Transform.SetSiblingIndex(previewImage.Transform.GetSiblingIndex());
        // All placement is copied before the image is changed below, as those steps overwrite the
        // values read here.
        var frameRect = frame.Rect();
        frameRect.AnchorMin = rect.AnchorMin;
        frameRect.AnchorMax = rect.AnchorMax;
        frameRect.Pivot = rect.Pivot;
        frameRect.AnchoredPosition = rect.AnchoredPosition;
        frameRect.SizeDelta = rect.SizeDelta;
        frame.Transform.LocalRotationZ = previewImage.Transform.LocalRotationZ;
        frame.Transform.LocalScale = previewImage.Transform.LocalScale;
        frame.AddComponent<CanvasRenderer>();
        var background = frame.AddComponent<Image>();
        background.Color = BackgroundColor;
        background.CornerRadius = 12f;
        background.RaycastTarget = false;

        // A layout group sizes the frame as it sized the image; the image's own element would fight the stretch.
        var own = previewImage.GetComponent<LayoutElement>();
        var layout = frame.AddComponent<LayoutElement>();
        // SizeDelta can be negative on a stretched image, so its size is used without the sign and
        // kept at 1 or more: -20 gives 20, and 0 gives 1. It only counts where the image's own
        // layout element has no positive value.
        var width = MathF.Max(MathF.Abs(rect.SizeDelta.X), 1f);
        var height = MathF.Max(MathF.Abs(rect.SizeDelta.Y), 1f);
        layout.MinWidth = own is { MinWidth: > 0f } ? own.MinWidth : width;
        layout.MinHeight = own is { MinHeight: > 0f } ? own.MinHeight : height;
        layout.PreferredWidth = own is { PreferredWidth: > 0f } ? own.PreferredWidth : width;
        layout.PreferredHeight = own is { PreferredHeight: > 0f } ? own.PreferredHeight : height;
        layout.FlexibleWidth = 0f;
        layout.FlexibleHeight = 0f;
        if (own != null)
        {
            own.Enabled = false;
        }

        // Moved only after the frame is complete. The world position is not kept, because the
        // lines below place the image anew relative to the frame.
        previewImage.Transform.SetParent(frame.Transform, worldPositionStays: false);
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        // With the anchors at the frame's corners, SizeDelta is the difference to the frame's
        // size: -12 on each axis, so a frame 100 wide holds an image 88 wide with 6 free on either
        // side.
        rect.SizeDelta = new System.Numerics.Vector2(-2f * ContentInset, -2f * ContentInset);
        // The frame now carries the rotation and scale; left on the image as well, they would
        // apply twice.
        previewImage.Transform.LocalRotationZ = 0f;
        previewImage.Transform.LocalScale = System.Numerics.Vector3.One;
        previewImage.PreserveAspect = true;
        previewImage.RaycastTarget = false;
    }
}
