using System.Collections;

namespace Sinkhole.Game.Arena;

/// <summary>
/// The registry of edible units in the order they entered it. Bots remember a unit by its index here and read that index
/// again every frame, so a removal must shift everything behind it down by one exactly as a plain list does; but with
/// tens of thousands of props a plain list's search and shift make every swallow cost the size of the city.
/// <para>Here each unit knows its slot: a removal leaves a gap in constant time, a prefix-count tree over the slots finds
/// the n-th unit left in logarithmic time, a cursor makes a walk by increasing index cost constant time a step, and the
/// gaps are closed in one pass once they are as many as the units. What any reader sees is the same as with a plain
/// list at every moment.</para>
/// </summary>
public sealed class UnitList : IReadOnlyList<Unit>
{
    private Unit?[] _slots = new Unit?[64];
    private int[] _tree = new int[65];     // Fenwick tree of occupied slots, 1-based
    private int _end;                      // slots in use, gaps included
    private int _count;
    private int _version;
    private int _cursorIndex = -1, _cursorSlot = -1;

    public int Count => _count;

    public Unit this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            if (_count == _end) return _slots[index]!;
            int slot;
            if (index == _cursorIndex) slot = _cursorSlot;
            else if (index == _cursorIndex + 1)
            {
                slot = _cursorSlot + 1;
                while (_slots[slot] == null) slot++;
            }
            else slot = FindSlot(index);
            _cursorIndex = index;
            _cursorSlot = slot;
            return _slots[slot]!;
        }
    }

    /// <summary>Adds a unit at the end (a unit already listed stays where it is).</summary>
    public void Add(Unit u)
    {
        if (Contains(u)) return;
        if (_end == _slots.Length) Grow();
        _slots[_end] = u;
        u.registrySlot = _end;
        u.registry = this;
        TreeAdd(_end, 1);
        _end++;
        _count++;
        _version++;
    }

    public bool Contains(Unit u) =>
        u.registry == this && (uint)u.registrySlot < (uint)_end && _slots[u.registrySlot] == u;

    /// <summary>Removes a unit; the units behind it move up one index. False when it was not listed.</summary>
    public bool Remove(Unit u)
    {
        if (!Contains(u)) return false;
        int slot = u.registrySlot;
        _slots[slot] = null;
        u.registry = null;
        u.registrySlot = -1;
        TreeAdd(slot, -1);
        _count--;
        _version++;
        _cursorIndex = _cursorSlot = -1;
        if (slot == _end - 1)
        {
            // Trailing gaps cost nothing to drop.
            while (_end > 0 && _slots[_end - 1] == null) _end--;
        }
        if (_end - _count > Math.Max(32, _count)) Pack();
        return true;
    }

    /// <summary>Removes the unit at an index; the units behind it move up one.</summary>
    public void RemoveAt(int index) => Remove(this[index]);

    public void Clear()
    {
        for (int i = 0; i < _end; i++)
            if (_slots[i] is { } u) { u.registry = null; u.registrySlot = -1; }
        Array.Clear(_slots, 0, _end);
        Array.Clear(_tree);
        _end = _count = 0;
        _cursorIndex = _cursorSlot = -1;
        _version++;
    }

    public IEnumerator<Unit> GetEnumerator()
    {
        int version = _version;
        for (int i = 0; i < _end; i++)
        {
            if (version != _version) throw new InvalidOperationException("The unit list changed while it was walked.");
            if (_slots[i] is { } u) yield return u;
        }
        if (version != _version) throw new InvalidOperationException("The unit list changed while it was walked.");
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Closes every gap, keeping the order.</summary>
    private void Pack()
    {
        int w = 0;
        for (int i = 0; i < _end; i++)
        {
            var u = _slots[i];
            if (u == null) continue;
            u.registrySlot = w;
            _slots[w++] = u;
        }
        Array.Clear(_slots, w, _end - w);
        _end = w;
        RebuildTree();
        _cursorIndex = _cursorSlot = -1;
    }

    private void Grow()
    {
        if (_end - _count > _count / 4) { Pack(); if (_end < _slots.Length) return; }
        Array.Resize(ref _slots, _slots.Length * 2);
        _tree = new int[_slots.Length + 1];
        RebuildTree();
    }

    private void RebuildTree()
    {
        Array.Clear(_tree);
        for (int k = 1; k < _tree.Length; k++)
        {
            if (k <= _end && _slots[k - 1] != null) _tree[k]++;
            int up = k + (k & -k);
            if (up < _tree.Length) _tree[up] += _tree[k];
        }
    }

    private void TreeAdd(int slot, int delta)
    {
        for (int k = slot + 1; k < _tree.Length; k += k & -k) _tree[k] += delta;
    }

    /// <summary>The slot of the unit at <paramref name="index"/> (0-based) among the occupied slots.</summary>
    private int FindSlot(int index)
    {
        int pos = 0, remaining = index + 1;
        int step = 1;
        while (step * 2 < _tree.Length) step *= 2;
        for (; step > 0; step >>= 1)
        {
            int next = pos + step;
            if (next < _tree.Length && _tree[next] < remaining)
            {
                pos = next;
                remaining -= _tree[next];
            }
        }
        return pos; // 1-based position pos+1 holds it, i.e. slot pos
    }
}
