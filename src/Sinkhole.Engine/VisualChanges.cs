namespace Sinkhole.Engine;

/// <summary>
/// What changed for the drawing since a renderer last looked: models that appeared, went, or changed how they look, and
/// nodes that moved (their subtree's models moved with them). A renderer that caches still props reads it instead of
/// looking at every model every frame. It is off (and costs nothing) until a renderer turns it on, and it has one reader.
/// </summary>
public sealed class VisualChanges
{
    private List<ModelVisual> _visuals = new();
    private List<Node> _nodes = new();
    private List<ModelVisual> _visualsSpare = new();
    private List<Node> _nodesSpare = new();
    private int _round = 1;
    private object? _reader;

    /// <summary>True while changes are kept for a reader.</summary>
    public bool Tracking { get; private set; }

    /// <summary>True when <paramref name="reader"/> is the one the changes are kept for.</summary>
    public bool IsReader(object reader) => Tracking && ReferenceEquals(_reader, reader);

    /// <summary>
    /// Starts keeping changes for <paramref name="reader"/> from now on, forgetting any kept before (and any other
    /// reader, which then finds it is no longer one): the reader must look at every model once after this.
    /// </summary>
    public void Start(object reader)
    {
        _reader = reader;
        Tracking = true;
        _round++;
        _visuals.Clear();
        _nodes.Clear();
    }

    internal void VisualChanged(ModelVisual v)
    {
        if (!Tracking || v.QueuedRound == _round) return;
        v.QueuedRound = _round;
        _visuals.Add(v);
    }

    internal void NodeChanged(Node n)
    {
        if (!Tracking || n.QueuedRound == _round) return;
        n.QueuedRound = _round;
        _nodes.Add(n);
    }

    /// <summary>
    /// Hands the changes kept since the last call to the reader and starts a new round. The lists stay valid until the
    /// next call; each model and node appears at most once in them.
    /// </summary>
    public (IReadOnlyList<ModelVisual> Visuals, IReadOnlyList<Node> Nodes) Take()
    {
        (_visuals, _visualsSpare) = (_visualsSpare, _visuals);
        (_nodes, _nodesSpare) = (_nodesSpare, _nodes);
        _visuals.Clear();
        _nodes.Clear();
        _round++;
        return (_visualsSpare, _nodesSpare);
    }
}
