/*
 * Stores four edge insets and their sums per axis, which LayoutGroup adds to the content size; the
 * default value means no padding.
 */
namespace VaskKrevlin.Engine.UI;

/// <summary>Padding inside a layout group, in UI units.</summary>
public struct RectOffset
{
    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left;
    public int Right;
    public int Top;
    public int Bottom;

    public readonly int Horizontal => Left + Right;
    public readonly int Vertical => Top + Bottom;
}
