using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// The solid pieces of a prop whose box is mostly air (a lamp post's pole under its head, a tree's trunk under its
/// crown), for the rigid solver: it makes the body of these boxes instead of the node's whole box, so the prop stands,
/// leans and topples by its pieces. Each piece is given in fractions of the node's <see cref="BoxCollider"/>: its middle
/// across (x, z, from the box's middle) and up (y, from the box's bottom), and its size. Triggers, the footprint that
/// decides what fits an opening, and the classic physics keep using the whole box.
/// </summary>
public sealed class SolidParts : Component
{
    public IReadOnlyList<(Vector3 Centre, Vector3 Size)> Parts { get; init; } = [];
}
