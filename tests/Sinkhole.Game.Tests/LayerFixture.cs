// Small types for the layer checker's own tests: each low type names the high layer in one way.
#pragma warning disable CS0169, CS0649, CA1822, IDE0051, IDE0052, IDE0059, IDE0060
using Sinkhole.Game.Tests.LayerFixture.High;

namespace Sinkhole.Game.Tests.LayerFixture.Low
{
    /// <summary>
    /// Names nothing high itself, so it must never be reported; UsesLow refers to it.
    /// </summary>
    public class LowThing
    {
    }

    public class ByBase : HighThing { }
    public class ByInterface : IHigh { }
    public class ByField { private HighThing? f; }
    public class ByProperty { public HighThing? P { get; set; } }
    public class ByParameter { public void Take(HighThing h) { } }
    public class ByReturn { public HighThing? Give() => null; }
    /// <summary>
    /// Returns an int, so the only trace of the high layer is the type that declares the called
    /// method.
    /// </summary>
    public class ByCall { public int Run() => HighThing.Make(); }
    public class ByLocal
    {
        public string Run(object o)
        {
            var h = (HighStruct)o; // unboxing keeps a local of the high type
            return h.ToString() ?? "";
        }
    }
    public class ByTypeOf { public Type Run() => typeof(HighThing); }
    /// <summary>
    /// The field's own type is a platform list; the high type is found only by opening its generic
    /// arguments.
    /// </summary>
    public class ByGenericArgument { private List<HighThing>? list; }
    public class ByArray { private HighThing[]? items; }
    [High]
    public class ByAttribute { }
    public class ByConstraint<T> where T : HighThing { }
    /// <summary>
    /// The call ends up in a nested class made for the lambda, so the fault must be traced back to
    /// ByLambda.
    /// </summary>
    public class ByLambda { public Func<int> Run() => () => HighThing.Make(); }
    /// <summary>
    /// The body moves into a nested state machine, as it does in ByAsync.
    /// </summary>
    public class ByIterator { public IEnumerable<int> Items() { yield return HighThing.Make(); } }
    public class ByAsync
    {
        public async Task<int> RunAsync()
        {
            await Task.Yield();
            return HighThing.Make();
        }
    }
    public class ByNestedType { public class Inner { public int Run() => HighThing.Make(); } }
    /// <summary>
    /// The method is only read, never run; its catch clause is what counts.
    /// </summary>
    public class ByCatch
    {
        public int Run()
        {
            try { return int.Parse("x", System.Globalization.CultureInfo.InvariantCulture); }
            catch (HighException) { return 0; }
        }
    }
}

namespace Sinkhole.Game.Tests.LayerFixture.High
{
    public class HighThing
    {
        public static int Make() => 1;
    }

    public interface IHigh { }
    public struct HighStruct { }
    public sealed class HighAttribute : Attribute { }
    public sealed class HighException : Exception { }

    /// <summary>
    /// Names the low layer as base, field, generic argument and inside a lambda, all of which the
    /// map allows, so no fault may come of it.
    /// </summary>
    public class UsesLow : Low.LowThing
    {
        private Low.LowThing? other;
        public Func<Low.LowThing> Make() => () => new Low.LowThing();
    }
}

/// <summary>A type outside every namespace, which the checker must report.</summary>
public class StrayType
{
}
