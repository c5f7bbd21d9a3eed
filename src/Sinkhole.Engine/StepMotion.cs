using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// The world's rules move nodes in whole steps, but a screen refreshes at its own rate. This keeps, for every node the
/// last step moved, where it stood before that step, so a frame can show it part of the way between its last two places
/// (<see cref="GameTime.Alpha"/>) and put it back before the next step. Nodes that did not move are drawn where they are.
/// </summary>
public sealed class StepMotion
{
    private readonly List<Node> _moved = new();
    private (Vector3 Position, Quaternion Rotation, Vector3 Scale)[] _real = Array.Empty<(Vector3, Quaternion, Vector3)>();
    private int _shown = -1;
    private long _step;
    private bool _inStep;

    /// <summary>Nodes the last step moved.</summary>
    public int MovedCount => _moved.Count;

    /// <summary>True between <see cref="ShowBetween"/> and <see cref="PutBack"/>.</summary>
    public bool Showing => _shown >= 0;

    internal void BeginStep()
    {
        if (Showing) PutBack();
        _step++;
        _moved.Clear();
        _inStep = true;
    }

    internal void EndStep() => _inStep = false;

    /// <summary>A node's transform is about to change: the first change in a step keeps where it stood.</summary>
    internal void Note(Node n)
    {
        // Moves made between steps (set-up by a host or a test) and the drawing's own are not the rules' motion.
        if (!_inStep || n.MotionStep == _step) return;
        n.MotionStep = _step;
        n.KeepStepStart();
        _moved.Add(n);
    }

    /// <summary>
    /// Shows every node the last step moved at <paramref name="alpha"/> of the way from where it stood before the step
    /// (0) to where it stands now (1). Call <see cref="PutBack"/> when the frame is drawn.
    /// </summary>
    public void ShowBetween(float alpha)
    {
        if (Showing) PutBack();
        if (!(alpha < 1f)) alpha = 1f;
        if (alpha < 0f) alpha = 0f;
        if (_real.Length < _moved.Count) _real = new (Vector3, Quaternion, Vector3)[Math.Max(_moved.Count, _real.Length * 2)];
        _shown = _moved.Count;
        if (alpha >= 1f) { _shown = 0; return; }
        for (int i = 0; i < _moved.Count; i++)
        {
            var n = _moved[i];
            var real = (n.LocalPosition, n.LocalRotation, n.LocalScale);
            _real[i] = real;
            if (n.IsDestroyed || n.MotionStep != _step) continue;
            n.ShowTransform(Vector3.Lerp(n.StepStartPosition, real.LocalPosition, alpha),
                Quaternion.Slerp(n.StepStartRotation, real.LocalRotation, alpha),
                Vector3.Lerp(n.StepStartScale, real.LocalScale, alpha));
        }
    }

    /// <summary>Puts every node shown between steps back where the rules left it.</summary>
    public void PutBack()
    {
        if (!Showing) return;
        for (int i = 0; i < _shown; i++)
        {
            var n = _moved[i];
            if (n.IsDestroyed || n.MotionStep != _step) continue;
            var (p, r, s) = _real[i];
            n.ShowTransform(p, r, s);
        }
        _shown = -1;
    }
}
