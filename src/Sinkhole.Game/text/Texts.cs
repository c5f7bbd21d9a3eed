using System.Collections.Concurrent;
using System.Globalization;
using Sinkhole.Engine;

namespace Sinkhole.Game.Lang;

/// <summary>The languages the game is written in; one is shown at a time.</summary>
public enum Language
{
    Chinese,
    English,
}

/// <summary>
/// The text table: what each <see cref="TextId"/> reads in the current language. Each world shows its own language:
/// it starts in Chinese (the game's own language) until the host picks the player's language at launch;
/// <see cref="Version"/> counts switches so labels can follow a change made while they are on screen.
/// </summary>
public static class Texts
{
    // Logged once per process: the table is the same for every world.
    private static readonly ConcurrentDictionary<(Language, TextId), byte> _missingLogged = new();

    // The language a world shows and how often it switched.
    private sealed class Shown
    {
        public Language Language = Language.Chinese;
        public int Version;
    }

    /// <summary>The language the current world shows (Chinese without a world).</summary>
    public static Language Current => World.Current?.Find<Shown>()?.Language ?? Language.Chinese;

    /// <summary>Goes up by one at every switch of the current world's language.</summary>
    public static int Version => World.Current?.Find<Shown>()?.Version ?? 0;

    public static IReadOnlyDictionary<TextId, string> TableOf(Language language) =>
        language == Language.English ? EnglishTexts.Table : ChineseTexts.Table;

    /// <summary>Switches the language the current world shows; the labels on screen follow in their next frame.</summary>
    public static void Use(Language language) =>
        Use(World.Current ?? throw new InvalidOperationException("No world is current on this thread to show a language in."), language);

    /// <summary>Switches the language <paramref name="world"/> shows.</summary>
    public static void Use(World world, Language language)
    {
        var shown = world.Get<Shown>();
        if (language == shown.Language) return;
        shown.Language = language;
        shown.Version++;
        Log.Info($"Language: {Code(language)}.");
    }

    /// <summary>The entry in the current language (an entry missing there is logged once and shown in the other one).</summary>
    public static string Get(TextId id) => Get(id, Current);

    public static string Get(TextId id, Language language)
    {
        if (TableOf(language).TryGetValue(id, out var s)) return s;
        if (_missingLogged.TryAdd((language, id), 0)) Log.Error($"Text table: no {Code(language)} text for {id}.");
        var other = language == Language.English ? Language.Chinese : Language.English;
        return TableOf(other).TryGetValue(id, out var o) ? o : id.ToString();
    }

    /// <summary>The entry with its "{0}"... places filled in (numbers in invariant form).</summary>
    public static string Format(TextId id, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Get(id), args);

    /// <summary>The shown name of a skin or skin type kept in the save under its data name ("Candy", "Hole").</summary>
    public static string DataName(string dataName)
    {
        if (Enum.TryParse<TextId>("Skin" + dataName, out var skin)) return Get(skin);
        if (Enum.TryParse<TextId>("SkinType" + dataName, out var type)) return Get(type);
        return dataName;
    }

    /// <summary>The id that shows a data name, if the table has one.</summary>
    public static TextId? DataNameId(string dataName)
    {
        if (Enum.TryParse<TextId>("Skin" + dataName, out var skin)) return skin;
        if (Enum.TryParse<TextId>("SkinType" + dataName, out var type)) return type;
        return null;
    }

    public static string Code(Language language) => language == Language.English ? "en" : "zh";

    /// <summary>"zh" or "en" (any case, surrounding blanks ignored).</summary>
    public static bool TryParse(string? code, out Language language)
    {
        switch (code?.Trim().ToLowerInvariant())
        {
            case "zh": language = Language.Chinese; return true;
            case "en": language = Language.English; return true;
            default: language = Language.English; return false;
        }
    }

    /// <summary>The language for a system locale: any Chinese locale ("zh", "zh_CN.UTF-8", "zh-Hant-TW") gives Chinese, everything else English.</summary>
    public static Language FromLocale(string? locale) =>
        locale != null && locale.TrimStart().StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Language.Chinese : Language.English;

    /// <summary>
    /// The system's locale name: on Unix the first of LC_ALL, LC_MESSAGES and LANG that is set (the user's language for
    /// messages), otherwise the user interface culture of the process; "" when nothing says.
    /// </summary>
    public static string SystemLocale(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (!string.IsNullOrWhiteSpace(v) && v != "C" && v != "POSIX") return v;
        }
        return CultureInfo.CurrentUICulture.Name;
    }

    /// <summary>True when a text holds Chinese script (CJK ideographs, CJK or full-width punctuation).</summary>
    public static bool HasChinese(string s)
    {
        foreach (char c in s)
            if (c is >= '\u4e00' and <= '\u9fff' or >= '\u3400' and <= '\u4dbf' or >= '\u3000' and <= '\u303f' or >= '\uff00' and <= '\uffef')
                return true;
        return false;
    }
}

/// <summary>
/// Keeps a label's text in the current language: it shows <see cref="Id"/> (filled with <see cref="Args"/>) and
/// writes it again after a language switch.
/// </summary>
public sealed class LocalText : Component
{
    private int _shownVersion = -1;

    public TextId Id { get; private set; }
    public object[] Args { get; private set; } = Array.Empty<object>();

    /// <summary>Shows <paramref name="id"/> on <paramref name="text"/> now and keeps it in the current language.</summary>
    public static LocalText Attach(Text text, TextId id, params object[] args)
    {
        var local = text.Node.GetComponent<LocalText>() ?? text.Node.AddComponent(new LocalText());
        local.Enabled = true;
        local.Set(id, args);
        return local;
    }

    /// <summary>Lets <paramref name="text"/> show what the code writes into it from now on.</summary>
    public static void Detach(Text text)
    {
        if (text.Node.GetComponent<LocalText>() is { } local) local.Enabled = false;
    }

    /// <summary>Shows another entry.</summary>
    public void Set(TextId id, params object[] args)
    {
        Id = id;
        Args = args;
        Apply();
    }

    private void Apply()
    {
        var text = Node?.GetComponent<Text>();
        if (text == null) return;
        text.Value = Args.Length == 0 ? Texts.Get(Id) : Texts.Format(Id, Args);
        _shownVersion = Texts.Version;
    }

    protected override void OnEnabled()
    {
        if (_shownVersion != Texts.Version) Apply();
    }

    protected override void OnUpdate()
    {
        if (_shownVersion != Texts.Version) Apply();
    }
}
