namespace Sinkhole.Game.Match;

/// <summary>
/// The free spin that ends a match under the results board. The economy's hub answers; the match finds it among the
/// world's objects and ends without a spin where none answers.
/// </summary>
public interface IFreeSpin
{
    /// <summary>True when there is a lottery to spin.</summary>
    bool HasFreeSpin { get; }

    /// <summary>True when the lottery's card is put away (or gone), so an advertisement may show.</summary>
    bool FreeSpinClosed { get; }

    /// <summary>Opens the lottery for the free spin.</summary>
    void StartFreeSpin();
}
