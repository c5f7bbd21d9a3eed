/*
 * Calls Program.Run directly, with string writers standing in for the console, on arguments held
 * in files under the shared ResponseFiles fixture. Lines that must be refused come from the
 * fixture's cases; the usable file is written by its own test, which then looks for the output it
 * names.
 */
using Sinkhole.Sim;
using Sinkhole.Tests;

/// <summary>The simulator's command line read from response files: bad ones give one line and code 2.</summary>
public class ResponseFileTests : IClassFixture<ResponseFiles>
{
    private readonly ResponseFiles _files;

    public ResponseFileTests(ResponseFiles files) => _files = files;

    [Theory]
    [MemberData(nameof(ResponseFiles.Cases), MemberType = typeof(ResponseFiles))]
    public void A_response_file_that_cannot_be_used_gives_one_line_and_code_2(string line, string message)
    {
        // Off Linux a fifo case returns here and counts as passed, with nothing checked.
        if (line.Contains("fifo") && !OperatingSystem.IsLinux()) return;
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Program.Run(["match", .. _files.Args(line)], stdout, stderr);

        Assert.Equal(2, code);
        Assert.Equal("", stdout.ToString());
        // Dropping empty pieces keeps the message's closing newline from counting as a second
        // line.
        string only = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Sinkhole.Sim: response file", only);
        Assert.Contains(message, only);
    }

    [Fact]
    public void A_good_response_file_gives_its_arguments()
    {
        // The file name has a space, so the output appears there only if the quoted path stays one
        // argument.
        File.WriteAllText(_files.At("gen.rsp"), $"--seed 3\n--out \"{_files.At("a city.json")}\"\n");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        Assert.Equal(0, Program.Run(["gen-city", "@" + _files.At("gen.rsp")], stdout, stderr));
        Assert.True(File.Exists(_files.At("a city.json")), stderr.ToString());
    }
}
