using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// A width estimate for one line of UI text, for layouts that must wrap or check text without the font at hand (the
/// headless checks and the advertisement cards). It leans wide, so text that fits by the estimate fits on screen.
/// </summary>
public static class TextMetrics
{
    /// <summary>Estimated width in pixels of <paramref name="s"/> drawn at <paramref name="size"/> pixels.</summary>
    public static float EstimateWidth(string s, float size)
    {
        float em = 0;
        foreach (var ch in s)
        {
            em += ch switch
            {
                // The game's bold sans, rounded up by about a tenth (measured on a line of English).
                ' ' => 0.21f,
                >= 'A' and <= 'Z' => 0.54f,
                >= '0' and <= '9' => 0.48f,
                >= 'a' and <= 'z' => ch is 'i' or 'l' or 'j' or 't' or 'f' or 'r' ? 0.28f : ch is 'm' or 'w' ? 0.66f : 0.45f,
                '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.24f,
                >= '\u2E80' => 1.0f, // CJK and full-width forms
                _ => 0.48f,
            };
            em += 0.02f;
        }
        return em * size;
    }

    /// <summary>Breaks <paramref name="s"/> into lines no wider than <paramref name="width"/> pixels, at spaces or slashes.</summary>
    public static List<string> Wrap(string s, float size, float width)
    {
        var lines = new List<string>();
        var rest = s;
        while (rest.Length > 0)
        {
            if (EstimateWidth(rest, size) <= width) { lines.Add(rest); break; }
            int cut = 1;
            while (cut < rest.Length && EstimateWidth(rest[..(cut + 1)], size) <= width) cut++;
            // Prefer the last space or path separator before the cut.
            int at = rest.LastIndexOfAny(new[] { ' ', '/', '\\' }, Math.Max(0, cut - 1));
            int end = at > 0 ? (rest[at] == ' ' ? at : at + 1) : cut;
            lines.Add(rest[..end].TrimEnd());
            rest = rest[end..].TrimStart();
        }
        if (lines.Count == 0) lines.Add("");
        return lines;
    }
}

/// <summary>One text of an advertisement card: its anchor point in pixels (vertically centred), size and alignment.</summary>
/// <summary>The words the stand-in's cards show; <see cref="ClosesIn"/> holds "{0}" for the seconds left.</summary>
public sealed record AdCardWords(string VideoTitle, string VideoHint, string Skip, string Interstitial, string PrivacyPolicy,
    string CustomerService, string MoreGames, string ClosesIn, string Close, string Brand)
{
    public static readonly AdCardWords Default = new("奖励视频", "看完得到奖励", "Skip →", "广告", "隐私政策", "客服", "更多游戏",
        "{0} 秒后关闭", "关闭", "Sinkhole");
}

public readonly record struct AdCardText(string Text, Vector2 At, float Size, TextAlign Align, bool Outline)
{
    /// <summary>The estimated rectangle the text covers on screen (pixels, y down).</summary>
    public Rect Bounds
    {
        get
        {
            float w = TextMetrics.EstimateWidth(Text, Size);
            float x = Align switch { TextAlign.Left => At.X, TextAlign.Right => At.X - w, _ => At.X - w / 2 };
            return new Rect(x, At.Y - Size / 2, w, Size);
        }
    }
}

/// <summary>
/// Where the parts of the advertisement stand-in's card lie on a screen of a given size (pixels, y down): the card,
/// its title band, the close (or skip) control and every text. The window draws from it and the headless checks read
/// it. Sizes follow the same fit as the UI: 1280 × 720 units fitted whole into the window.
/// </summary>
public sealed record AdCardLayout(AdCardKind Kind, Rect Card, Rect Header, Rect Close, string CloseLabel, IReadOnlyList<AdCardText> Texts, float Unit)
{
    /// <summary>Lines of a page that did not fit on its card.</summary>
    public int DroppedLines { get; init; }

    public static AdCardLayout For(AdService ads, Vector2 screen) =>
        For(ads.Showing, screen, ads.Remaining, ads.Showing is AdCardKind.PrivacyPolicy or AdCardKind.CustomerService or AdCardKind.MoreGames
            ? ads.PageLines(ads.Showing) : Array.Empty<string>(), ads.Words());

    public static AdCardLayout For(AdCardKind kind, Vector2 screen, float remaining, IReadOnlyList<string> pageLines, AdCardWords? words = null)
    {
        words ??= AdCardWords.Default;
        float w = MathF.Max(1, screen.X), h = MathF.Max(1, screen.Y);
        // The fit of the reference into the window, but never so small that a page line (25 units) drops below 12 px:
        // a narrow window gets a card as wide as it can hold, and taller, rather than smaller letters.
        float fit = MathF.Min(w / 1280f, h / 720f);
        float u = MathF.Max(fit, MinUnit);
        bool narrow = fit < MinUnit;
        var texts = new List<AdCardText>();
        int secs = (int)MathF.Ceiling(MathF.Max(0, remaining));
        string secsText = secs.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (kind == AdCardKind.RewardedVideo)
        {
            var card = new Rect(0, 0, w, h);
            var skip = new Rect(w - 170 * u - 28 * u, 28 * u, 170 * u, 60 * u);
            texts.Add(new AdCardText(words.VideoTitle, new Vector2(w / 2, h * 0.17f), 54 * u, TextAlign.Center, true));
            texts.Add(new AdCardText(words.VideoHint, new Vector2(w / 2, h * 0.73f), 32 * u, TextAlign.Center, true));
            texts.Add(new AdCardText(secsText, new Vector2(58 * u, 56 * u), 34 * u, TextAlign.Center, false));
            return new AdCardLayout(kind, card, new Rect(0, 0, 0, 0), skip, words.Skip, texts, u);
        }

        bool page = kind != AdCardKind.Interstitial;
        var size = page ? new Vector2(980, 600) * u : new Vector2(760, 520) * u;
        if (narrow)
        {
            size.X = MathF.Min(size.X, w - 2 * NarrowMargin);
            if (page) size.Y = MathF.Min(h - 2 * NarrowMargin, MathF.Max(size.Y, PageHeight(pageLines, size.X, u)));
        }
        var c = new Rect((w - size.X) / 2, (h - size.Y) / 2, size.X, size.Y);
        var header = new Rect(c.X, c.Y, c.Width, 100 * u);
        var close = new Rect(c.XMax - 170 * u - 24 * u, c.YMax - 60 * u - 22 * u, 170 * u, 60 * u);
        string title = kind switch
        {
            AdCardKind.Interstitial => words.Interstitial,
            AdCardKind.PrivacyPolicy => words.PrivacyPolicy,
            AdCardKind.CustomerService => words.CustomerService,
            _ => words.MoreGames,
        };
        texts.Add(new AdCardText(title, header.Center, 50 * u, TextAlign.Center, true));
        if (!page)
        {
            texts.Add(new AdCardText(words.Brand, new Vector2(c.Center.X, c.Y + c.Height * 0.5f + 100 * u), 40 * u, TextAlign.Center, false));
            texts.Add(new AdCardText(string.Format(System.Globalization.CultureInfo.InvariantCulture, words.ClosesIn, secsText), new Vector2(c.X + 28 * u, close.Center.Y), 26 * u, TextAlign.Left, false));
        }
        else
        {
            // The page's lines, wrapped to the card, from under the title band down to above the close control.
            float size22 = 25 * u, pitch = 36 * u, left = c.X + 40 * u, width = c.Width - 80 * u;
            float y = header.YMax + 30 * u;
            float bottom = close.Y - 12 * u;
            int dropped = 0;
            foreach (var line in pageLines)
            {
                bool indent = line.StartsWith("  ", StringComparison.Ordinal);
                float x = left + (indent ? 28 * u : 0);
                foreach (var part in TextMetrics.Wrap(line.Trim(), size22, width - (indent ? 28 * u : 0)))
                {
                    if (y + pitch / 2 > bottom) { dropped++; continue; }
                    texts.Add(new AdCardText(part, new Vector2(x, y), size22, TextAlign.Left, false));
                    y += pitch;
                }
                if (line.Length == 0) y += pitch * 0.3f;
            }
            return new AdCardLayout(kind, c, header, close, words.Close, texts, u) { DroppedLines = dropped };
        }
        return new AdCardLayout(kind, c, header, close, words.Close, texts, u);
    }

    /// <summary>The least layout unit (pixels per reference unit) of a card, so its smallest text stays readable.</summary>
    public const float MinUnit = 0.5f;
    /// <summary>Pixels kept free between a narrow window's edges and the card.</summary>
    public const float NarrowMargin = 12f;

    /// <summary>The height a page card of <paramref name="width"/> pixels needs for all of its wrapped lines.</summary>
    private static float PageHeight(IReadOnlyList<string> pageLines, float width, float u)
    {
        float size = 25 * u, pitch = 36 * u, inner = width - 80 * u, y = 0;
        foreach (var line in pageLines)
        {
            bool indent = line.StartsWith("  ", StringComparison.Ordinal);
            y += pitch * TextMetrics.Wrap(line.Trim(), size, inner - (indent ? 28 * u : 0)).Count;
            if (line.Length == 0) y += pitch * 0.3f;
        }
        // The title band and the gap under it, the lines, and the close control with its margins.
        return 100 * u + 30 * u + y + 12 * u + 82 * u;
    }
}
