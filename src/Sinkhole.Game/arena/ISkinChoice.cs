namespace Sinkhole.Game.Arena;

/// <summary>
/// The shop's side of what a hole wears: the skin type of each shop page and the skin the player picked on it. The
/// economy's hub answers; a hole finds it among the world's objects, and wears the first skin where none answers.
/// </summary>
public interface ISkinChoice
{
    /// <summary>The skin type of shop page 0 (hole skins) or 1 (character skins); null without a shop.</summary>
    string? SkinTypeName(int page);

    /// <summary>The skin picked on that shop page; null without a shop.</summary>
    string? CurrentSkinName(int page);
}
