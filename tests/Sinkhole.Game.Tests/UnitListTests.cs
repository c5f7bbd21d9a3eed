/*
 * Holds UnitList against a plain List<Unit> that goes through the same changes, which makes the
 * plain list the expected answer at every step. Fixed cases then pin down the order after removals
 * at both ends, the handling of a unit added twice, and the refusal to go on walking a list that
 * has changed.
 */
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Tests;

[Collection("game")]
public class UnitListTests
{
    /// <summary>
    /// Random adds, removals anywhere, reads at random indices and walks by increasing index: after every step the
    /// registry shows exactly what a plain list shows (enough removals to close the gaps several times over).
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 400)]
    [InlineData(3, 3000)]
    public void The_registry_reads_like_a_plain_list_after_any_removals(int seed, int size)
    {
        // The seed is part of the test data, so a failing case can be run again with the same
        // steps.
        var rng = new Random(seed);
        var list = new UnitList();
        var plain = new List<Unit>();
        for (int i = 0; i < size; i++) { var u = new Unit(); list.Add(u); plain.Add(u); }
        for (int step = 0; step < size * 3; step++)
        {
            // Out of ten: four remove, two add, two read one index, two walk. Removals outnumber
            // additions, so the list shrinks as it goes. If it is empty, a removal turns into an
            // addition and a read into a walk over nothing.
            int op = rng.Next(10);
            if (op < 4 && plain.Count > 0)
            {
                var u = plain[rng.Next(plain.Count)];
                Assert.True(list.Remove(u));
                plain.Remove(u);
                // A second removal must report false and change nothing; the count check at the
                // end of the step would show a unit lost by mistake.
                Assert.False(list.Remove(u));
                Assert.False(list.Contains(u));
            }
            else if (op < 6)
            {
                var u = new Unit();
                list.Add(u);
                plain.Add(u);
            }
            else if (op < 8 && plain.Count > 0)
            {
                int i = rng.Next(plain.Count);
                Assert.Same(plain[i], list[i]);
            }
            else
            {
                // A bot's search: every index in turn.
                for (int i = 0; i < plain.Count; i++) Assert.Same(plain[i], list[i]);
            }
            Assert.Equal(plain.Count, list.Count);
        }
        Assert.Equal(plain, list);
        // The first index past the end is refused, and so is -1, also after many removals.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[plain.Count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1]);
        list.Clear();
        Assert.Empty(list);
        Assert.All(plain, u => Assert.False(list.Contains(u)));
    }

    [Fact]
    public void Removing_the_last_units_and_the_first_keeps_the_order()
    {
        var list = new UnitList();
        var u = Enumerable.Range(0, 6).Select(_ => new Unit()).ToArray();
        foreach (var x in u) list.Add(x);
        list.Add(u[2]); // already listed: stays where it is
        list.Remove(u[5]);
        list.Remove(u[4]);
        list.Remove(u[0]);
        Assert.Equal(new[] { u[1], u[2], u[3] }, list);
        // This unit was added at index 3; with the first one gone it must answer to index 2.
        Assert.Same(u[3], list[2]);
        var late = new Unit();
        list.Add(late);
        Assert.Equal(new[] { u[1], u[2], u[3], late }, list);
    }

    [Fact]
    public void Walking_the_registry_while_it_changes_is_refused()
    {
        var list = new UnitList();
        var a = new Unit(); var b = new Unit();
        list.Add(a); list.Add(b);
        // b goes while the loop stands on a. The walk must throw, not end quietly one unit short.
        Assert.Throws<InvalidOperationException>(() => { foreach (var u in list) list.Remove(b); });
    }
}
