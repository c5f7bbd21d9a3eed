using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// The solid pieces of the props whose box is mostly air, for the rigid physics (see <see cref="SolidParts"/>): a lamp post
/// is a thin pole under a lamp, a tree a trunk under its crown, so one standing at the rim leans into the opening by its
/// pole or trunk instead of resting on the corners of a box it does not fill. In fractions of the prop's box, matching
/// the models in the catalogue.
/// </summary>
public static class PropParts
{
    private static (Vector3, Vector3) Piece(float up, float width, float height) => (new Vector3(0, up, 0), new Vector3(width, height, width));

    private static readonly Dictionary<string, (Vector3 Centre, Vector3 Size)[]> _parts = new()
    {
        // Pole up to the lamp, the lamp's head on top.
        ["lamp_post"] = [Piece(0.44f, 0.33f, 0.88f), Piece(0.94f, 1f, 0.12f)],
        ["small_tree"] = [Piece(0.2f, 0.15f, 0.4f), Piece(0.7f, 1f, 0.6f)],
        ["tall_tree"] = [Piece(0.19f, 0.15f, 0.38f), Piece(0.69f, 1f, 0.62f)],
        ["pine"] = [Piece(0.1f, 0.17f, 0.2f), Piece(0.6f, 0.8f, 0.8f)],
        ["palm"] = [Piece(0.425f, 0.16f, 0.85f), Piece(0.925f, 1f, 0.15f)],
    };

    /// <summary>The pieces of a prop of this kind, or null for one that is solid as its box.</summary>
    public static IReadOnlyList<(Vector3 Centre, Vector3 Size)>? For(string kind) => _parts.GetValueOrDefault(kind);
}
