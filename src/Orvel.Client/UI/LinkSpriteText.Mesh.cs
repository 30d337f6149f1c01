using System.Numerics;
using Orvel.Engine.Core;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

public sealed partial class LinkSpriteText
{
    protected override void OnPopulateMesh(UIMesh mesh)
    {
        SuspendAtlasCallbacks = true;
        try
        {
            base.OnPopulateMesh(mesh);
            PlaceImages(mesh);
            BuildLinkBoxes(mesh);
        }
        finally
        {
            SuspendAtlasCallbacks = false;
        }
    }

    /// <summary>Puts each inline image on its slot as the layout placed it: the slots, not the text's characters,
    /// say where, so a '&amp;' or any other character the text shows cannot take a picture's place.</summary>
    private void PlaceImages(UIMesh mesh)
    {
        var slots = Layout.Slots;
        for (var i = 0; i < _mImagesVertexIndex.Count; i++)
        {
            _mImagesVertexIndex[i] = i < slots.Count ? slots[i].Quad * 4 : -1;
        }

        for (var i = 0; i < _mImagesVertexIndex.Count && i < _mImagesPool.Count; i++)
        {
            var a = _mImagesVertexIndex[i];
            if (a < 0 || a + 3 >= mesh.VertexCount)
            {
                continue;
            }

            var img = _mImagesPool[i];

            // Mesh positions are measured from this element's pivot, so the image is anchored there; it fills its
            // slot (size high, size × width wide) whatever the picture's own size, keeping the picture's shape.
            var (topLeft, bottomRight) = (mesh[a].Position, mesh[a + 2].Position);
            var rect = img.RectNode;
            rect.AnchorMin = RectNode.Pivot;
            rect.AnchorMax = RectNode.Pivot;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(bottomRight.X - topLeft.X, topLeft.Y - bottomRight.Y);
            rect.AnchoredPosition = new Vector2((topLeft.X + bottomRight.X) / 2, (topLeft.Y + bottomRight.Y) / 2);

            // The slot's own quad collapses to a point, so nothing of it is drawn under the picture.
            mesh[a + 3] = mesh[a];
            mesh[a + 2] = mesh[a];
            mesh[a + 1] = mesh[a];
        }
    }

    private void BuildLinkBoxes(UIMesh mesh)
    {
        var count = mesh.VertexCount;
        foreach (var link in _mLinkInfos)
        {
            link.Boxes.Clear();
            if (link.StartIndex < 0 || link.StartIndex >= count)
            {
                continue;
            }

            var first = mesh[link.StartIndex].Position;
            var min = new Vector2(first.X, first.Y);
            var max = min;
            for (var v = link.StartIndex; v < link.EndIndex && v < count; v++)
            {
                var p = mesh[v].Position;
                if (p.X < min.X)
                {
                    // The link goes on at the start of a new line.
                    link.Boxes.Add(Rect.FromMinMax(min, max));
                    min = new Vector2(p.X, p.Y);
                    max = min;
                }
                else
                {
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }

            link.Boxes.Add(Rect.FromMinMax(min, max));
        }
    }
}
