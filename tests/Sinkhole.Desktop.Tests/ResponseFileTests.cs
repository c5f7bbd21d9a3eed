/*
 * Runs the command-line parser in-process on arguments that name response files, and checks the
 * exit code, the error text and the options handed on. Both tests go through Run and share the
 * ResponseFiles fixture, which turns names and case lines into paths and arguments.
 */
using Sinkhole.Tests;

namespace Sinkhole.Desktop.Tests;

/// <summary>The game's command line read from response files: good ones give their options, bad ones one line and code 2.</summary>
public class ResponseFileTests : IClassFixture<ResponseFiles>
{
    private readonly ResponseFiles _files;

    public ResponseFileTests(ResponseFiles files) => _files = files;

    /// <summary>
    /// Options stays null unless parsing got as far as calling the command's callback, so a null
    /// result shows that the game would not have started. Each run must also leave standard output
    /// empty.
    /// </summary>
    private static (int Code, string Err, HostOptions? Options) Run(string[] args)
    {
        HostOptions? seen = null;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Cli.Run("Sinkhole.Desktop", HostOptions.Command(o => { seen = o; return 0; }), args, stdout, stderr);
        Assert.Equal("", stdout.ToString());
        return (code, stderr.ToString(), seen);
    }

    [Theory]
    [MemberData(nameof(ResponseFiles.Cases), MemberType = typeof(ResponseFiles))]
    public void A_response_file_that_cannot_be_used_gives_one_line_and_code_2(string line, string message)
    {
        if (line.Contains("fifo") && !OperatingSystem.IsLinux()) return;
        var (code, err, options) = Run(_files.Args(line));

        Assert.Equal(2, code);
        Assert.Null(options);
        string only = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Sinkhole.Desktop: response file", only);
        Assert.Contains(message, only);
    }

    [Fact]
    public void Arguments_come_from_response_files_with_comments_quotes_and_nesting()
    {
        File.WriteAllText(_files.At("inner.rsp"), "--seed -7\n");
        // The quotes keep a path with a space as one argument, and the apostrophe in the comment
        // line must not open a quote.
        File.WriteAllText(_files.At("outer.rsp"), $"# the player's setup\n--prefs \"{_files.At("my prefs.json")}\"\n\n@{_files.At("inner.rsp")}\n");

        var (code, err, o) = Run(["--dev", "@" + _files.At("outer.rsp"), "--lang", "en"]);

        Assert.Equal((0, ""), (code, err));
        Assert.Equal(_files.At("my prefs.json"), o!.PrefsPath);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Dev);
    }
}
