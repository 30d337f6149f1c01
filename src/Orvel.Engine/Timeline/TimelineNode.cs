namespace Orvel.Engine.Timeline;

/// <summary>A node of a timeline graph: a track's mixer (inputs = its clips) or a clip node (no inputs).</summary>
public sealed class TimelineNode
{
    private readonly TimelineNode?[] _inputs;

    internal TimelineNode(TimelineGraph graph, TimelineBehaviour? behaviour, int inputCount)
    {
        Graph = graph;
        Behaviour = behaviour;
        _inputs = inputCount == 0 ? [] : new TimelineNode?[inputCount];
    }

    public TimelineGraph Graph { get; }

    /// <summary>The behaviour this node carries, or null for a node that does nothing.</summary>
    public TimelineBehaviour? Behaviour { get; }

    public int InputCount => _inputs.Length;

    /// <summary>The timeline's current time: every node of a graph runs on the timeline's own clock.</summary>
    public double LocalTime => Graph.Time;

    /// <exception cref="ArgumentOutOfRangeException">There is no input <paramref name="i"/>.</exception>
    /// <exception cref="InvalidOperationException">Nothing is connected to input <paramref name="i"/>.</exception>
    public TimelineNode GetInput(int i)
    {
        if ((uint)i >= (uint)_inputs.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(i), i, $"the node has {_inputs.Length} inputs");
        }

        return _inputs[i] ?? throw new InvalidOperationException($"nothing is connected to input {i}");
    }

    internal void SetInput(int i, TimelineNode node)
    {
        if ((uint)i >= (uint)_inputs.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(i), i, $"the mixer has {_inputs.Length} inputs");
        }

        _inputs[i] = node;
    }
}
