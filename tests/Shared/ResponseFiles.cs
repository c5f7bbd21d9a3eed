using System.Runtime.InteropServices;

namespace Sinkhole.Tests;

/// <summary>
/// Response files that must each end in one line and exit code 2, whichever program reads them: a folder, a file that
/// names itself directly or through another, an endless device, a pipe with no writer, too many bytes, too deep a
/// nesting, a missing file. Made once in a temporary folder; each case is a command line's arguments.
/// </summary>
public sealed class ResponseFiles : IDisposable
{
    public ResponseFiles()
    {
        Dir = Directory.CreateTempSubdirectory("sinkhole-rsp-").FullName;
        File.WriteAllText(At("self.rsp"), "@" + At("self.rsp") + "\n");
        File.WriteAllText(At("a.rsp"), "# a names b, b names a\n@" + At("b.rsp") + "\n");
        File.WriteAllText(At("b.rsp"), "@" + At("a.rsp") + "\n");
        File.WriteAllText(At("big.rsp"), new string('x', Cli.MaxResponseBytes + 1));
        for (int i = 0; i <= Cli.MaxResponseDepth; i++) File.WriteAllText(At($"n{i}.rsp"), $"@{At($"n{i + 1}.rsp")}\n");
        File.WriteAllText(At($"n{Cli.MaxResponseDepth + 1}.rsp"), "");
        if (OperatingSystem.IsLinux()) _ = MakeFifo(At("fifo"), 0x180);
    }

    public string Dir { get; }

    public string At(string name) => Path.Combine(Dir, name);

    /// <summary>Each case: the arguments (with "{dir}" for the folder) and a piece of the one line it gives.</summary>
    public static readonly TheoryData<string, string> Cases = new()
    {
        { "@{dir}", "is a folder" },
        { "@{dir}/self.rsp", "names itself" },
        { "@{dir}/a.rsp", "names itself" },
        { "@/dev/zero", "is a special file" },
        { "@{dir}/fifo", "is a special file" },
        { "@{dir}/big.rsp", "more than 1 MiB" },
        { "@{dir}/n0.rsp", "nest more than 1000 levels" },
        { "@{dir}/none.rsp", "does not exist" },
    };

    public string[] Args(string line) => line.Replace("{dir}", Dir).Split(' ');

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }

    [DllImport("libc", EntryPoint = "mkfifo")]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
