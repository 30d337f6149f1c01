using Orvel.Engine.Scene;

namespace Orvel.Engine.Animation;

/// <summary>
/// The node one child path names under an animated root, found once and kept while the path still leads there.
/// Every curve on that path shares it, so the kept chain (same parents, same names, none destroyed) is checked
/// once per pose pass rather than once per curve.
/// </summary>
internal sealed class AnimatedNode
{
    private readonly string[] _segments;
    private readonly Node?[] _chain;
    private Node? _node;
    private int _checkedPass = -1;

    public AnimatedNode(string path)
    {
        _segments = Split(path);
        _chain = new Node?[_segments.Length];
    }

    /// <summary>The path's child names; "a//b/" and "a/b" are the same path.</summary>
    public static string[] Split(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    public bool IsPath(string[] segments) => _segments.AsSpan().SequenceEqual(segments);

    /// <summary>
    /// The node under <paramref name="root"/>, or null when the path leads nowhere now. Within one
    /// <paramref name="pass"/> the chain is checked (and found again if it broke) only the first time.
    /// </summary>
    public Node? Find(SceneObject root, int pass)
    {
        if (pass != _checkedPass)
        {
            _checkedPass = pass;
            _node = IsKept(root.Node) ? _node : Resolve(root.Node);
        }

        // A write earlier in the pass may have run a handler that destroyed the node.
        return _node is { Owner.IsDestroyed: false } ? _node : null;
    }

    private bool IsKept(Node root)
    {
        if (_node is null || _node.Owner.IsDestroyed)
        {
            return false;
        }

        var parent = root;
        for (var i = 0; i < _chain.Length; i++)
        {
            var link = _chain[i];
            if (link is null || link.Parent != parent || link.Owner.IsDestroyed || !string.Equals(link.Owner.Name, _segments[i], StringComparison.Ordinal))
            {
                return false;
            }

            parent = link;
        }

        return _chain.Length > 0 ? _node == _chain[^1] : _node == root;
    }

    private Node? Resolve(Node root)
    {
        var node = root;
        for (var i = 0; i < _segments.Length; i++)
        {
            node = node.FindChild(_segments[i]);
            if (node is null)
            {
                return null;
            }

            _chain[i] = node;
        }

        return node;
    }
}
