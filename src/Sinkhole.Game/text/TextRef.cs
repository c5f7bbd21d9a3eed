namespace Sinkhole.Game.Lang;

/// <summary>
/// A text table entry handed to another text as its argument ("Feat earned: {0}"): it is written in the language shown
/// whenever the text is, so a switch of language turns both.
/// </summary>
public sealed record TextRef(TextId Id)
{
    public override string ToString() => Texts.Get(Id);
}

/// <summary>
/// A text table entry with arguments of its own, handed to another text as its argument ("The server said no: {0}"
/// with "the room is full ({0} people)"): written in the language shown whenever the outer text is.
/// </summary>
public sealed record TextWith(TextId Id, params object[] Args)
{
    /// <summary>The entry in <paramref name="language"/>, its arguments (text entries among them) in the same language.</summary>
    public string In(Language language)
    {
        string format = Texts.Get(Id, language);
        if (Args.Length == 0) return format;
        var args = new object[Args.Length];
        for (int i = 0; i < args.Length; i++)
            args[i] = Args[i] switch
            {
                TextWith t => t.In(language),
                TextRef r => Texts.Get(r.Id, language),
                var a => a,
            };
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
    }

    public override string ToString() => In(Texts.Current);
}
