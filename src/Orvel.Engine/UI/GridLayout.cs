/*
 * Arranges child rectangles in a grid when the layout pass calls LayoutChildren. It counts the
 * children that take part, asks ColumnsFor for the column count, optionally fits its own height to
 * the rows, and then gives each child a cell in child order. Property changes are only stored here
 * and take effect at the next LayoutChildren.
 */
using System.Numerics;
using Orvel.Engine.Content;
using Orvel.Engine.Scene;

namespace Orvel.Engine.UI;

/// <summary>Places its active children in cells, row by row from the top-left, optionally growing to fit them.</summary>
public sealed class GridLayout : Component, ILayoutController
{
    [Authored] private Vector2 _cellSize = new(100, 100);
    [Authored] private Vector2 _spacing;
    [Authored] private Vector4 _padding;
    [Authored] private GridConstraint _constraint;
    /// <summary>
    /// Columns or rows, depending on the constraint. ColumnsFor divides by it, which is why the
    /// property setter keeps it at 1 or more.
    /// </summary>
    [Authored] private int _constraintCount = 2;
    [Authored] private bool _resizeToContent;

    public Vector2 CellSize { get => _cellSize; set => _cellSize = value; }

    public Vector2 Spacing { get => _spacing; set => _spacing = value; }

    /// <summary>Space inside the edges: left, right, top, bottom.</summary>
    public Vector4 Padding { get => _padding; set => _padding = value; }

    public GridConstraint Constraint { get => _constraint; set => _constraint = value; }

    public int ConstraintCount { get => _constraintCount; set => _constraintCount = Math.Max(1, value); }

    /// <summary>Sets the rectangle's height to the rows it holds.</summary>
    public bool ResizeToContent { get => _resizeToContent; set => _resizeToContent = value; }

    /// <summary>Fixes the number of columns.</summary>
    public void SetColumnCount(int columns)
    {
        _constraint = GridConstraint.FixedColumnCount;
        // Goes through the property so that zero or a negative number becomes 1.
        ConstraintCount = columns;
    }

    /// <summary>The number of columns the grid uses for a number of children.</summary>
    public int ColumnsFor(int count)
    {
        var own = SceneObject.GetOrAddComponent<RectNode>().Rect;
        // Fixed rows round up: 7 children in 3 rows need (7 + 2) / 3 = 3 columns. Otherwise as
        // many columns as fit are used; one spacing is added to the width because the last column
        // has none after it, so width 430 with cells of 100 and spacing 10 gives 440 / 110 = 4.
        return _constraint switch
        {
            GridConstraint.FixedColumnCount => _constraintCount,
            GridConstraint.FixedRowCount => Math.Max(1, (count + _constraintCount - 1) / _constraintCount),
            _ => Math.Max(1, (int)((own.Width - _padding.X - _padding.Y + _spacing.X) / MathF.Max(1, _cellSize.X + _spacing.X))),
        };
    }

    public void LayoutChildren()
    {
        var count = 0;
        foreach (var child in Node.Children)
        {
            // Must be the same test as in the placing loop below, or the row count would not match
            // the cells used.
            if (child.Owner.ActiveSelf && child.Owner.GetComponent<RectNode>() is not null)
            {
                count++;
            }
        }

        var columns = ColumnsFor(count);
        var rows = (count + columns - 1) / columns;
        var own = SceneObject.GetOrAddComponent<RectNode>();
        if (_resizeToContent)
        {
            // Spacing lies only between rows: 3 rows of 100 with spacing 10 take 320 plus padding.
            // With no children, just the padding remains.
            var height = _padding.Z + _padding.W + (rows * _cellSize.Y) + (Math.Max(0, rows - 1) * _spacing.Y);
            if (MathF.Abs(own.Size.Y - height) > 0.001f)
            {
                own.Size = new Vector2(own.Size.X, height);
            }
        }

        var index = 0;
        foreach (var child in Node.Children)
        {
            var cell = child.Owner.GetComponent<RectNode>();
            if (!child.Owner.ActiveSelf || cell is null)
            {
                continue;
            }

            var column = index % columns;
            var row = index / columns;
            // Measured from the top-left anchor with y up, hence the negative y, and aimed at the
            // child's pivot. With cells of 100, spacing 10, no padding and a centred pivot, index
            // 4 in 3 columns is column 1, row 1, at (160, -160).
            var position = new Vector2(
                _padding.X + (column * (_cellSize.X + _spacing.X)) + (cell.Pivot.X * _cellSize.X),
                -(_padding.Z + (row * (_cellSize.Y + _spacing.Y)) + ((1 - cell.Pivot.Y) * _cellSize.Y)));
            var topLeft = new Vector2(0, 1);
            // A child already in place is not written again.
            if (cell.AnchorMin != topLeft || cell.AnchorMax != topLeft || cell.SizeDelta != _cellSize || cell.AnchoredPosition != position)
            {
                cell.SetLayout(topLeft, topLeft, _cellSize, position);
            }

            index++;
        }
    }
}
