/*
 * Checks SaveNotice.Text, which turns a save problem and a language into the line the player sees.
 * One test fixes the exact wording for chosen pairs; the other walks the whole SaveProblem enum,
 * so a new member without its own text fails in both languages.
 */
using Sinkhole.Engine;
using Sinkhole.Game.Lang;
using Sinkhole.Game.State;

/// <summary>The note shown while progress is not saved: none while saving works, one distinct reason per trouble.</summary>
public class SaveNoticeTests
{
    [Theory]
    [InlineData(Language.English, SaveProblem.DiskFull, "Progress can't be saved: the disk is full")]
    [InlineData(Language.English, SaveProblem.CannotRead, "Progress can't be saved: the progress file can't be read")]
    [InlineData(Language.English, SaveProblem.OtherCopyRunning, "Sinkhole is already running; this copy will not save")]
    [InlineData(Language.Chinese, SaveProblem.DiskFull, "进度无法保存：磁盘已满")]
    [InlineData(Language.Chinese, SaveProblem.OtherCopyRunning, "吞噬黑洞已在运行，本窗口不会保存进度")]
    public void The_note_names_the_trouble_in_the_language_shown(Language language, SaveProblem problem, string expected)
    {
        Assert.Equal(expected, SaveNotice.Text(problem, language));
    }

    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Chinese)]
    public void Every_trouble_has_its_own_note_and_saving_that_works_has_none(Language language)
    {
        // Null, not an empty string, is the answer when there is nothing to show.
        Assert.Null(SaveNotice.Text(SaveProblem.None, language));
        var notes = Enum.GetValues<SaveProblem>().Where(p => p != SaveProblem.None).Select(p => SaveNotice.Text(p, language)).ToList();
        Assert.All(notes, n => Assert.False(string.IsNullOrWhiteSpace(n)));
        // Two problems sharing one text would make the distinct count smaller than the full one.
        Assert.Equal(notes.Count, notes.Distinct().Count());
    }
}
