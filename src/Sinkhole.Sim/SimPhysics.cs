using System.CommandLine;
using Sinkhole.Engine;

namespace Sinkhole.Sim;

/// <summary>The <c>--physics</c> choice of the commands that play the arena.</summary>
internal static class SimPhysics
{
    public static Option<string> Option() => Cli.Choice("--physics",
        "which physics moves the props: classic (the arena's own) or rigid (rigid bodies that tip, wedge and tumble)",
        "classic", "classic", "rigid");

    public static PhysicsKind Kind(string name) => name == "rigid" ? PhysicsKind.Rigid : PhysicsKind.Classic;
}
