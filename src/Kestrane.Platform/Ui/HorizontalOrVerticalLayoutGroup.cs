/*
 * Measures and places children for a single row or column. Both main methods take an axis (0 for
 * width, 1 for height) and whether the group is vertical, and from these decide if they work along
 * the line of children or across it. CalcAlongAxis stores minimum, preferred and flexible totals
 * that SetChildrenAlongAxis reads back, so it must run first for the same axis. Both get child
 * sizes from GetChildSizes with the same flags, which keeps the totals in step with the sizes
 * handed out.
 */
namespace Kestrane.Platform.Ui;

/// <summary>Lays children out in one row or column, with spacing, optional size control and forced expansion.</summary>
[Kestrane.Platform.Serialization.SerializeProperties]
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>Space between neighbouring children.</summary>
    public float Spacing { get; set; }

    /// <summary>Give children spare width (as if each had a flexible width of at least 1).</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    /// <summary>Give children spare height (as if each had a flexible height of at least 1).</summary>
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>Set the children's widths from their layout sizes (otherwise their widths are kept).</summary>
    public bool ChildControlWidth { get; set; } = true;

    /// <summary>Set the children's heights from their layout sizes (otherwise their heights are kept).</summary>
    public bool ChildControlHeight { get; set; } = true;

    /// <inheritdoc />
    protected override void AddSettings(ref HashCode hash)
    {
        // Spacing and the four flags all feed the size or placement sums below, so each one has to
        // change the hash.
        hash.Add(Spacing);
        hash.Add(ChildForceExpandWidth);
        hash.Add(ChildForceExpandHeight);
        hash.Add(ChildControlWidth);
        hash.Add(ChildControlHeight);
    }

    /// <summary>Computes the group's sizes along an axis.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when the axis runs across the line: height in a row, or width in a column. A
        // column's height gives true ^ true, which is false, so its children are summed.
        var alongOtherAxis = isVertical ^ (axis == 1);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                // Across the line children sit side by side, so the largest one decides: minimums
                // of 50 and 80 with padding 20 give 100, not 150.
                totalMin = MathF.Max(min + padding, totalMin);
                totalPreferred = MathF.Max(preferred + padding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        // Every child added a gap after itself, so one is taken back: three children of 50 with
        // spacing 10 come to 180 - 10 = 170 plus padding. An empty group added no gap and stays at
        // its padding.
        if (!alongOtherAxis && RectChildren.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        // A child may report a minimum above its preferred size; raising the total keeps the range
        // used for interpolation from turning negative.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Sets the children's positions and sizes along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        var size = RectTransform.Get(RectTransform.Rect.Size, axis);
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            var inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            foreach (var child in RectChildren)
            {
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A child with no flexible size stops at its preferred size, while a flexible one
                // may fill the inner space: with 200 inside and 120 preferred, they get 120 and
                // 200.
                var required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                var start = GetStartOffset(axis, required);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    // The child keeps its own size and is only shifted inside its cell: a 100 wide
                    // child in a 200 wide cell at alignment 0.5 moves by 50.
                    var offsetInCell = (required - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var flexibleMultiplier = 0f;
        var surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // Without flexible children nobody takes the spare room, so the whole line is aligned
            // as a block; this branch also avoids dividing by zero. Otherwise the room is shared
            // by weight: a surplus of 90 over weights 1 and 2 gives 30 and 60.
            if (GetTotalFlexibleSize(axis) == 0f)
                pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            else
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        // How far children grow from minimum towards preferred: a group of 250 between totals of
        // 200 and 300 gives 0.5. Below the minimum total it stays 0, so children keep their
        // minimums and run past the end. Equal totals skip the division, which would be by zero.
        var minMaxLerp = 0f;
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        foreach (var child in RectChildren)
        {
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = float.Lerp(min, preferred, minMaxLerp) + flexible * flexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var offsetInCell = (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }
            // Advances by the cell size, not the child's own size, so an uncontrolled child in an
            // expanded cell doesn't pull the next one closer.
            pos += childSize + Spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child counts its current size delta as both minimum and preferred, so it
    /// can't be squeezed.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = RectTransform.Get(child.SizeDelta, axis);
            preferred = min;
            flexible = 0f;
        }
        else
        {
            var a = (RectAxis)axis;
            min = LayoutUtility.GetMinSize(child, a);
            preferred = LayoutUtility.GetPreferredSize(child, a);
            flexible = LayoutUtility.GetFlexibleSize(child, a);
        }
        // Applies to uncontrolled children too, whose cell then grows while they don't. The
        // maximum lifts 0 or a negative value to 1 but leaves a larger weight such as 3 alone.
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}
