using System.Numerics;
using System.Text.RegularExpressions;
using Orvel.Client.Plumbing;
using Orvel.Engine.Core;
using Orvel.Engine.Rendering;
using Orvel.Engine.Scene;
using Orvel.Engine.UI;

namespace Orvel.Client.UI;

public sealed partial class LinkSpriteText
{
    private readonly List<Image> _mImagesPool = [];
    private readonly List<int> _mImagesVertexIndex = [];
    private bool _created;

    /// <summary>The child images of inline images, in order; surplus ones are disabled, never destroyed.</summary>
    public IReadOnlyList<Image> Images => _mImagesPool;

    /// <summary>For each inline image, the first vertex of its slot in the last layout (-1 before the text is laid
    /// out, or for a slot the layout did not draw).</summary>
    public IReadOnlyList<int> ImageVertexIndices => _mImagesVertexIndex;

    /// <summary>
    /// The path of an inline image inside the persistent data folder, or null for a name that would leave it (a
    /// rooted or drive path, a ".." step, a separator trick): texts often carry what other players wrote.
    /// </summary>
    public static string? ResolveImagePath(string persistentData, string name) => SafePath.Resolve(persistentData, name);

    private void UpdateQuadImage()
    {
        if (!_created)
        {
            // Child images need the engine; the images of a text set earlier are made when the element is created.
            return;
        }

        if (_mTextDirty)
        {
            _outputText = GetOutputText(originText);
        }

        _mImagesVertexIndex.Clear();
        var i = 0;
        foreach (Match m in ImageRegex.Matches(originText))
        {
            // The slot's place is known once the text is laid out (PlaceImages).
            _mImagesVertexIndex.Add(-1);

            _mImagesPool.RemoveAll(image => image.IsDestroyed);
            if (_mImagesPool.Count == 0)
            {
                _mImagesPool.AddRange(ChildImages());
            }

            if (_mImagesPool.Count < _mImagesVertexIndex.Count)
            {
                _mImagesPool.Add(CreateImage());
            }

            var img = _mImagesPool[i];
            var name = m.Groups[1].Value;
            if (img.Sprite is null || img.Sprite.Name != name)
            {
                img.Sprite = LoadSprite(name);
            }

            img.Enabled = true;
            i++;
        }

        for (var j = _mImagesVertexIndex.Count; j < _mImagesPool.Count; j++)
        {
            _mImagesPool[j].Enabled = false;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();

        // A text authored in the scene was stored by the text label itself, past this element's setter.
        if (originText.Length == 0 && base.Text.Length > 0)
        {
            originText = base.Text;
        }

        _created = true;
        _mTextDirty = true;
        UpdateQuadImage();
    }

    private IEnumerable<Image> ChildImages()
    {
        foreach (var child in Node.Children)
        {
            foreach (var image in child.Owner.GetComponentsInChildren<Image>(includeInactive: true))
            {
                yield return image;
            }
        }
    }

    private Image CreateImage()
    {
        var child = Engine.CreateObject("Image", Node);
        child.Layer = SceneObject.Layer;
        child.Node.LocalPosition = Vector3.Zero;
        child.Node.LocalRotation = Quaternion.Identity;
        child.Node.LocalScale = Vector3.One;
        child.AddComponent<RectNode>();
        var image = child.AddComponent<Image>();
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>The sprite of an inline image, named after it so an unchanged image is not read again.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    private Sprite? LoadSprite(string name)
    {
        var path = ResolveImagePath(Engine.Paths.PersistentData, name);
        if (path is null)
        {
            Engine.Log.Warning($"LinkSpriteText on {Name}: inline image '{name}' is outside the persistent data folder; nothing is loaded");
            return null;
        }

        var bytes = loadImageDelegate is { } load ? load(path) : File.ReadAllBytes(path);
        var texture = new Texture2D(1, 1) { Name = name };

        // Bytes that do not decode leave the 1 × 1 texture in place.
        texture.LoadImage(bytes);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.One, name: name);
    }
}
