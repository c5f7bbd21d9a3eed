using System.Globalization;
using Sinkhole.Engine;
using Sinkhole.Game.Lang;

namespace Sinkhole.Game.State;

/// <summary>
/// The small note that stays on screen while the player's progress is not reaching the disk, so nobody plays an hour
/// believing it is kept. It goes as soon as a save works again.
/// </summary>
public static class SaveNotice
{
    /// <summary>The note for <paramref name="problem"/> in the language shown, or null when saving works.</summary>
    public static string? Text(SaveProblem problem) => Text(problem, Texts.Current);

    /// <summary>The note for <paramref name="problem"/> in <paramref name="language"/>, or null when saving works.</summary>
    public static string? Text(SaveProblem problem, Language language)
    {
        if (problem == SaveProblem.OtherCopyRunning) return Texts.Get(TextId.OtherCopyRunning, language);
        TextId? reason = problem switch
        {
            SaveProblem.None => null,
            SaveProblem.CannotRead => TextId.SaveProblemCannotRead,
            SaveProblem.Locked => TextId.SaveProblemLocked,
            SaveProblem.NoPermission => TextId.SaveProblemNoPermission,
            SaveProblem.DiskFull => TextId.SaveProblemDiskFull,
            SaveProblem.NotAFile => TextId.SaveProblemNotAFile,
            SaveProblem.TooLarge => TextId.SaveProblemTooLarge,
            _ => TextId.SaveProblemDiskError,
        };
        return reason is TextId id
            ? string.Format(CultureInfo.InvariantCulture, Texts.Get(TextId.SaveProblemNotice, language), Texts.Get(id, language))
            : null;
    }
}
