/*
 * Measures the layout of the game's screens at a chosen window size. The size is checked while
 * parsing and parsed again in the action, which gives UiCheck.Run a callback that prints one
 * record per report. With --verbose, the callback also writes the report's details on standard
 * error.
 */
using System.CommandLine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Sim;

/// <summary><c>ui-check</c>: every screen, dialog and advertisement card measured on a screen of the given size.</summary>
internal static class UiCheckCommand
{
    public static Command Create()
    {
        var size = new Option<string>("--size")
        {
            Description = "screen size in pixels, e.g. 1280x720",
            HelpName = "WxH",
            Required = true,
        };
        // Turns a malformed size into an ordinary parse error, so the action never starts with it.
        // The parsed value is dropped; calling the action's own parser keeps both in agreement on
        // what is valid.
        size.Validators.Add(r =>
        {
            // With no value there is nothing to parse, and reading the first token would throw;
            // the parser reports the missing value itself.
            if (r.Tokens.Count == 0) return;
            try { UiCheck.ParseSize(r.Tokens[0].Value); }
            catch (ArgumentException e) { r.AddError(e.Message); }
        });
        var verbose = Cli.Flag("--verbose", "also write what was counted, screen by screen, on standard error");
        var city = Cli.Text("--city", "city map file instead of assets/city.json", "PATH");
        var lang = Cli.Choice("--lang", "language the screens are shown in", "zh", "zh", "en");

        var command = new Command("ui-check", "Opens every screen, dialog and advertisement card in turn on a WxH screen "
            + "without a window; one line per screen with the controls and texts outside the window, overlapping each "
            + "other, text below 12 px on any window and buttons under an open dialog that still "
            + "receive the pointer, in the language asked for (with the count of texts holding Chinese characters).") { size, verbose, city, lang };
        command.SetAction(r =>
        {
            var stderr = r.InvocationConfiguration.Error;
            bool details = r.GetValue(verbose);
            // Each report is printed as the callback receives it, not gathered first. The language
            // is passed as null if its text cannot be parsed.
            UiCheck.Run(UiCheck.ParseSize(r.GetValue(size)!), report =>
            {
                r.Emit(new
                {
                    screen = report.Screen, size = report.Size, language = report.Language, outside = report.Outside,
                    overlapping = report.Overlapping, tooSmallText = report.TooSmallText, coveredButtons = report.CoveredButtons,
                    cjkTexts = report.CjkTexts,
                });
                // Details go to standard error, which keeps them apart from the records for a
                // program reading those.
                if (details) foreach (var d in report.Details) stderr.WriteLine($"{report.Screen}: {d}");
            }, r.GetValue(city), Texts.TryParse(r.GetValue(lang), out var language) ? language : null);
            // Findings do not change the exit code: a screen with overlapping controls still ends
            // in Ok, so a caller must read the records.
            return Cli.Ok;
        });
        return command;
    }
}
