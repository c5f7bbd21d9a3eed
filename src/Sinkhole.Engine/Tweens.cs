using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>Easing curves. <see cref="Default"/> is what a tween uses when none is named.</summary>
public enum Ease
{
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutSine,
    OutBack,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Each loop goes on from where the last ended, by the same change.</summary>
    Incremental,
    /// <summary>Each loop plays back the other way.</summary>
    Yoyo,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f, c3 = c1 + 1;
                    float u = t - 1;
                    return 1 + c3 * u * u * u + c1 * u * u;
                }
            default: return t;
        }
    }
}

/// <summary>
/// A value animation. Built by <see cref="TweenRunner"/>; configured fluently before the next frame.
/// A tween first advances in the frame after it was made, so its completion callback always runs in a later frame.
/// </summary>
public abstract class Tween
{
    internal Tween(object? target, float duration) { Target = target; Duration = Math.Max(0, duration); }

    /// <summary>The object the tween animates; <see cref="TweenRunner.KillAll"/> finds tweens by it.</summary>
    public object? Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Default;
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool IsPaused { get; private set; }
    public bool IsComplete { get; protected set; }
    public bool IsKilled { get; internal set; }
    /// <summary>Runs on real (unscaled) frame time.</summary>
    public bool UsesRealTime { get; private set; }
    internal Action? Completed { get; private set; }
    internal long CreatedFrame { get; set; }
    internal float Elapsed { get; set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    /// <summary>Number of loops; -1 loops without end.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops; LoopType = type; return this; }
    public Tween SetRealTime(bool real = true) { UsesRealTime = real; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    public Tween Pause() { IsPaused = true; return this; }
    public Tween Play() { IsPaused = false; return this; }

    /// <summary>Advances by dt; returns true when the tween has finished (completed).</summary>
    internal abstract bool Advance(float dt);
    internal abstract void ApplyInstant();
}

/// <summary>A tween of a value of type T between a start captured when it begins and an end value.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly bool _offsetEnd; // punch: the end is an offset evaluated by the curve
    private T _start = default!;
    private T _end;
    private bool _begun;
    private int _loopDone;

    internal Tween(object? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp, bool offsetEnd = false)
        : base(target, duration)
    {
        _get = get; _set = set; _end = end; _lerp = lerp; _offsetEnd = offsetEnd;
    }

    public T EndValue => _end;

    internal override void ApplyInstant()
    {
        if (Duration > 0 || Delay > 0) return;
        _start = _get();
        _begun = true;
        if (!_offsetEnd) _set(_end);
    }

    internal override bool Advance(float dt)
    {
        if (IsComplete) return true;
        Elapsed += dt;
        if (Elapsed < Delay) return false;
        if (!_begun) { _start = _get(); _begun = true; }
        float local = Elapsed - Delay;
        if (Duration <= 0)
        {
            if (!_offsetEnd) _set(_end);
            IsComplete = true;
            return true;
        }
        while (local >= Duration)
        {
            _loopDone++;
            if (Loops >= 0 && _loopDone >= Math.Max(1, Loops))
            {
                _set(_offsetEnd ? _start : FinalValue());
                IsComplete = true;
                return true;
            }
            local -= Duration;
            Elapsed -= Duration;
            if (LoopType == LoopType.Incremental && !_offsetEnd)
            {
                var nextEnd = _lerp(_start, _end, 2f);
                _start = _end;
                _end = nextEnd;
            }
        }
        float t = local / Duration;
        if (LoopType == LoopType.Yoyo && (_loopDone & 1) == 1) t = 1 - t;
        _set(_lerp(_start, _end, Easing.Evaluate(Ease, t)));
        return false;
    }

    private T FinalValue() => LoopType == LoopType.Yoyo && (Math.Max(1, Loops) & 1) == 0 ? _start : _end;
}

/// <summary>Owns and advances every running tween.</summary>
public sealed class TweenRunner
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();

    internal TweenRunner(World world) { _world = world; }

    public int Count => _tweens.Count;

    /// <summary>Starts a tween of any value from getter/setter with a blending function.</summary>
    public Tween<T> To<T>(object? target, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        => Add(new Tween<T>(target, get, set, end, duration, lerp));

    public Tween<float> To(object? target, Func<float> get, Action<float> set, float end, float duration)
        => To(target, get, set, end, duration, MathUtil.Lerp);

    public Tween<Vector3> To(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration)
        => To(target, get, set, end, duration, Vector3.Lerp);

    public Tween<Color> To(object? target, Func<Color> get, Action<Color> set, Color end, float duration)
        => To(target, get, set, end, duration, Color.Lerp);

    /// <summary>
    /// Punch: the value oscillates around where it started, <paramref name="vibrato"/> times, with decaying amplitude
    /// <paramref name="punch"/>, and ends where it started. Elasticity 0 never swings back past the start, 1 swings fully.
    /// </summary>
    public Tween<Vector3> Punch(object? target, Func<Vector3> get, Action<Vector3> set, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        vibrato = Math.Max(1, vibrato);
        elasticity = MathUtil.Clamp01(elasticity);
        var t = new Tween<Vector3>(target, get, set, punch, duration, (start, p, u) =>
        {
            float s = MathF.Sin(MathF.PI * vibrato * u);
            if (s < 0) s *= elasticity;
            return start + p * (s * (1 - u));
        }, offsetEnd: true);
        t.SetEase(Ease.Linear);
        return Add(t);
    }

    private TT Add<TT>(TT tween) where TT : Tween
    {
        tween.CreatedFrame = _world.Time.FrameCount;
        _tweens.Add(tween);
        tween.ApplyInstant();
        return tween;
    }

    /// <summary>Stops every tween on <paramref name="target"/>; with complete=false their values stay where they are and no callback runs.</summary>
    public int KillAll(object target, bool complete = false)
    {
        int n = 0;
        if (_tweens.Count == 0 || !Animates(target)) return 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!ReferenceEquals(t.Target, target) || t.IsKilled) continue;
            t.IsKilled = true;
            _tweens.Remove(t);
            n++;
            if (complete) { t.Advance(float.MaxValue / 4); t.Completed?.Invoke(); }
        }
        return n;
    }

    // Every destroyed component asks for its tweens to end, and almost none has any: look before copying the list.
    private bool Animates(object target)
    {
        foreach (var t in _tweens)
            if (ReferenceEquals(t.Target, target) && !t.IsKilled) return true;
        return false;
    }

    public void Kill(Tween tween) { tween.IsKilled = true; _tweens.Remove(tween); }

    public IEnumerable<Tween> Of(object target) => _tweens.Where(t => ReferenceEquals(t.Target, target));

    internal void Update(float dt, float realDt)
    {
        if (_tweens.Count == 0) return;
        foreach (var t in _tweens.ToArray())
        {
            if (t.IsKilled) continue;
            if (t.CreatedFrame == _world.Time.FrameCount) continue;
            if (t.Target is Node { IsDestroyed: true } || t.Target is Component { IsDestroyed: true })
            {
                t.IsKilled = true; _tweens.Remove(t); continue;
            }
            if (t.IsPaused) continue;
            bool done;
            try { done = t.Advance(t.UsesRealTime ? realDt : dt); }
            catch (Exception e) { _world.ReportError(null, "tween", e); done = true; }
            if (!done) continue;
            _tweens.Remove(t);
            try { t.Completed?.Invoke(); }
            catch (Exception e) { _world.ReportError(null, "tween completion", e); }
        }
    }
}

/// <summary>Tween shortcuts for nodes.</summary>
public static class NodeTweens
{
    private static TweenRunner Runner(Node n) => (n.World ?? World.Current ?? throw new InvalidOperationException("No world")).Tweens;

    public static Tween<Vector3> TweenLocalScale(this Node n, Vector3 end, float duration) =>
        Runner(n).To(n, () => n.LocalScale, v => n.LocalScale = v, end, duration);

    public static Tween<float> TweenScaleX(this Node n, float end, float duration) =>
        Runner(n).To(n, () => n.LocalScale.X, n.SetLocalScaleX, end, duration);

    public static Tween<float> TweenScaleY(this Node n, float end, float duration) =>
        Runner(n).To(n, () => n.LocalScale.Y, n.SetLocalScaleY, end, duration);

    public static Tween<float> TweenScaleZ(this Node n, float end, float duration) =>
        Runner(n).To(n, () => n.LocalScale.Z, n.SetLocalScaleZ, end, duration);

    public static Tween<Vector3> TweenLocalPosition(this Node n, Vector3 end, float duration) =>
        Runner(n).To(n, () => n.LocalPosition, v => n.LocalPosition = v, end, duration);

    /// <summary>
    /// Turns the node's local Euler angles to <paramref name="endEuler"/> travelling the whole angle (not the shortest way),
    /// starting from the node's current angles.
    /// </summary>
    public static Tween<Vector3> TweenLocalRotation(this Node n, Vector3 endEuler, float duration)
    {
        Vector3 current = Vector3.Zero;
        bool first = true;
        return Runner(n).To(n, () =>
        {
            if (first) { current = n.LocalEulerAngles; first = false; }
            return current;
        }, v => { current = v; n.LocalRotation = MathUtil.FromEuler(v); }, endEuler, duration);
    }

    public static Tween<Vector3> PunchScale(this Node n, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Runner(n).Punch(n, () => n.LocalScale, v => n.LocalScale = v, punch, duration, vibrato, elasticity);

    /// <summary>Stops every tween on the node without completing it.</summary>
    public static int KillTweens(this Node n, bool complete = false) => Runner(n).KillAll(n, complete);
}
