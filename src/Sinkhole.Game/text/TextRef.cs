namespace Sinkhole.Game.Lang;

/// <summary>
/// A text table entry handed to another text as its argument ("Feat earned: {0}"): it is written in the language shown
/// whenever the text is, so a switch of language turns both.
/// </summary>
public sealed record TextRef(TextId Id)
{
    public override string ToString() => Texts.Get(Id);
}
