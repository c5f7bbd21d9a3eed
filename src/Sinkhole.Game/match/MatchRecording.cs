using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection;
using System.Runtime.Intrinsics.X86;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkhole.Game.Arena;

namespace Sinkhole.Game.Match;

/// <summary>What a recording says about its match before the first step: who played what, where, and from which seed.</summary>
public sealed record RecordingHeader
{
    /// <summary>The layout of the file (see <see cref="MatchRecording.FormatVersion"/>).</summary>
    public int FormatVersion { get; init; } = MatchRecording.FormatVersion;
    /// <summary>The game's version without its commit ("1.0.0"): a recording plays only on the same one.</summary>
    public string GameVersion { get; init; } = "";
    /// <summary>The commit the game was built from ("" when unknown).</summary>
    public string Commit { get; init; } = "";
    /// <summary>The processor's kind of arithmetic (the bits of a match can differ between them).</summary>
    public string Machine { get; init; } = "";
    /// <summary>The fingerprint of the city's map.</summary>
    public string CityHash { get; init; } = "";
    /// <summary>
    /// A city generated for the match (the picker's random city): its theme, seed and the builder's version, so a replay
    /// builds it again. Empty theme and version 0 for a map read from a file, and in older files.
    /// </summary>
    public string CityTheme { get; init; } = "";
    public int CitySeed { get; init; }
    public int CityGenerator { get; init; }
    /// <summary>When the match was played, UTC.</summary>
    public DateTime RecordedAt { get; init; }
    /// <summary>The seed of the match's own random numbers.</summary>
    public int Seed { get; init; }
    /// <summary>0 hole battle, 1 character battle, 2 solo clear.</summary>
    public int Type { get; init; }
    /// <summary>People at the screen: 1 or 2.</summary>
    public int Players { get; init; } = 1;
    /// <summary>Player 1's range, speed and time levels.</summary>
    public int[] Skills { get; init; } = [0, 0, 0];
    /// <summary>The skin each player's hole wore (player 1 first).</summary>
    public string[] Skins { get; init; } = [];
    /// <summary>The players' saved names (player 1 first).</summary>
    public string[] Names { get; init; } = [];
    /// <summary>The world's game time when the match was set up.</summary>
    public double StartTime { get; init; }
    /// <summary>What the physics' accumulator carried when the match was set up.</summary>
    public float PhysicsCarry { get; init; }
    /// <summary>How the bots played (the saved Bots setting: 0 classic, 1 lively); absent in older files, which were classic.</summary>
    public int Bots { get; init; }
    /// <summary>Which physics moved the props ("classic" or "rigid"); absent in older files, which were classic.</summary>
    public string Physics { get; init; } = "classic";
}

/// <summary>A recording that cannot be played, with one sentence that says why.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// One recorded match: its header, each player's stick as the hole read it in every step from the setup to the end, and
/// a checksum of the holes and the props once a second (and at the last step). On disk: a plain tag and format number,
/// the packed length, then the rest compressed with Brotli and closed by a checksum of its own, so damage and cut-off files are told apart
/// from recordings of another format.
/// </summary>
public sealed class MatchRecording
{
    /// <summary>The layout written now; a file of another one is refused.</summary>
    public const int FormatVersion = 1;
    /// <summary>Steps between two checksums: one second.</summary>
    public const int ChecksumEvery = 60;
    /// <summary>The longest match a file may hold (ten minutes of steps), against damaged counts.</summary>
    public const int MaxSteps = 60 * 600;
    /// <summary>Largest file read (a match is a few kilobytes).</summary>
    public const int MaxFileBytes = 4 << 20;

    private static readonly byte[] _tag = "SKHREC"u8.ToArray();
    private const int _maxHeaderBytes = 64 << 10;
    // The plain part before the packed one: the tag, the format number and the packed part's length.
    private const int _prefix = 6 + 2 + 4;

    public MatchRecording(RecordingHeader header, StickReading[][] sticks, IReadOnlyList<(int Step, ulong Hash)> checksums)
    {
        if (sticks.Length != header.Players) throw new ArgumentException("one row of readings per player", nameof(sticks));
        Header = header;
        Sticks = sticks;
        Checksums = checksums;
    }

    public RecordingHeader Header { get; }
    /// <summary>Per player (0 is player 1), the reading of every step from the setup (step 0) on.</summary>
    public StickReading[][] Sticks { get; }
    /// <summary>The checksums in the order of their steps.</summary>
    public IReadOnlyList<(int Step, ulong Hash)> Checksums { get; }
    /// <summary>Steps from the setup to the end of the match, both counted.</summary>
    public int Steps => Sticks.Length == 0 ? 0 : Sticks[0].Length;
    /// <summary>Seconds the recording lasts (countdown included).</summary>
    public double Seconds => Steps * (double)Sinkhole.Engine.World.TickSeconds;

    // ---- this build ----

    /// <summary>The game's version without the commit ("1.0.0").</summary>
    public static string GameVersion => SplitVersion().version;
    /// <summary>The commit this build came from, or "".</summary>
    public static string Commit => SplitVersion().commit;

    /// <summary>The kind of arithmetic this processor does: fused multiply-add and wide vectors change a float's last bits.</summary>
    public static string Machine =>
        System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()
        + (Avx2.IsSupported ? "-avx2" : Avx.IsSupported ? "-avx" : "") + (Fma.IsSupported ? "-fma" : "");

    private static (string version, string commit) SplitVersion()
    {
        string full = typeof(MatchRecording).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        int plus = full.IndexOf('+');
        return plus < 0 ? (full, "") : (full[..plus], full[(plus + 1)..]);
    }

    // ---- writing ----

    public byte[] ToBytes()
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);
        byte[] header = JsonSerializer.SerializeToUtf8Bytes(Header, RecordingJson.Default.RecordingHeader);
        w.Write(header.Length);
        w.Write(header);
        w.Write(Steps);
        w.Write(Sticks.Length);
        // Columns, each value as the bits that differ from the step before: a held stick writes zeros, which pack well.
        foreach (var row in Sticks)
        {
            int last = 0;
            foreach (var r in row) { int b = BitConverter.SingleToInt32Bits(r.Deflection); w.Write(b ^ last); last = b; }
            last = 0;
            foreach (var r in row) { int b = BitConverter.SingleToInt32Bits(r.Angle); w.Write(b ^ last); last = b; }
        }
        w.Write(Checksums.Count);
        foreach (var (step, hash) in Checksums) { w.Write(step); w.Write(hash); }
        w.Flush();
        w.Write(Fnv(body.GetBuffer().AsSpan(0, (int)body.Length)));
        w.Flush();

        var packed = new MemoryStream();
        using (var brotli = new BrotliStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            brotli.Write(body.GetBuffer(), 0, (int)body.Length);
        var file = new byte[_prefix + packed.Length];
        _tag.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(_tag.Length), FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(_tag.Length + 2), (int)packed.Length);
        packed.GetBuffer().AsSpan(0, (int)packed.Length).CopyTo(file.AsSpan(_prefix));
        return file;
    }

    // ---- reading ----

    /// <summary>Reads a file; a missing, damaged, cut-off or foreign one throws a <see cref="RecordingException"/>.</summary>
    public static MatchRecording Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RecordingException($"There is no recording at {path}.");
            if (info.Length > MaxFileBytes) throw new RecordingException($"{path} is too large to be a match recording.");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RecordingException($"The recording {path} cannot be read: {e.Message}");
        }
        return FromBytes(bytes);
    }

    /// <summary>Reads a recording's bytes; see <see cref="Load"/>.</summary>
    public static MatchRecording FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < _tag.Length + 2 || !bytes[.._tag.Length].SequenceEqual(_tag))
            throw new RecordingException("This file is not a match recording.");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(_tag.Length, 2));
        if (version != FormatVersion)
            throw new RecordingException($"This recording was made by another version of the game (recording format {version}; this game reads format {FormatVersion}).");

        if (bytes.Length < _prefix) throw Damaged("it is cut short");
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(_tag.Length + 2, 4));
        if (length < 0 || length > bytes.Length - _prefix) throw Damaged("it is cut short");
        if (length < bytes.Length - _prefix) throw Damaged("it has more in it than it says");
        byte[] body = Decompress(bytes[_prefix..].ToArray());
        if (body.Length < 8 + 4) throw Damaged("it is cut short");
        ulong stored = BinaryPrimitives.ReadUInt64LittleEndian(body.AsSpan(body.Length - 8));
        if (Fnv(body.AsSpan(0, body.Length - 8)) != stored) throw Damaged("its contents do not add up");

        var r = new BinaryReader(new MemoryStream(body, 0, body.Length - 8));
        try
        {
            int headerLength = r.ReadInt32();
            if (headerLength <= 0 || headerLength > _maxHeaderBytes) throw Damaged("its header has a wrong length");
            var header = JsonSerializer.Deserialize(r.ReadBytes(headerLength), RecordingJson.Default.RecordingHeader)
                ?? throw Damaged("its header is empty");
            int steps = r.ReadInt32(), players = r.ReadInt32();
            if (steps < 1 || steps > MaxSteps) throw Damaged($"it says it holds {steps} steps");
            if (players is < 1 or > 2 || players != header.Players) throw Damaged("its number of players does not add up");
            if (header.Type is < 0 or > 2) throw Damaged($"it names game type {header.Type}");
            if (header.Skills is not { Length: 3 }) throw Damaged("its skills are missing");
            var sticks = new StickReading[players][];
            for (int p = 0; p < players; p++)
            {
                var row = sticks[p] = new StickReading[steps];
                int last = 0;
                for (int i = 0; i < steps; i++) { last ^= r.ReadInt32(); row[i] = new StickReading(BitConverter.Int32BitsToSingle(last), 0); }
                last = 0;
                for (int i = 0; i < steps; i++) { last ^= r.ReadInt32(); row[i] = row[i] with { Angle = BitConverter.Int32BitsToSingle(last) }; }
            }
            int count = r.ReadInt32();
            if (count < 1 || count > steps / ChecksumEvery + 2) throw Damaged($"it says it holds {count} checksums");
            var sums = new List<(int, ulong)>(count);
            int previous = -1;
            for (int i = 0; i < count; i++)
            {
                int step = r.ReadInt32();
                ulong hash = r.ReadUInt64();
                if (step <= previous || step >= steps) throw Damaged("its checksums are out of order");
                sums.Add((step, hash));
                previous = step;
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw Damaged("it has more in it than it says");
            return new MatchRecording(header with { FormatVersion = version }, sticks, sums);
        }
        catch (EndOfStreamException) { throw Damaged("it is cut short"); }
        catch (JsonException) { throw Damaged("its header cannot be read"); }
    }

    private static RecordingException Damaged(string why) => new($"This recording is damaged: {why}.");

    private static byte[] Decompress(byte[] packed)
    {
        try
        {
            using var brotli = new BrotliStream(new MemoryStream(packed), CompressionMode.Decompress);
            var output = new MemoryStream();
            var buffer = new byte[16 << 10];
            int n;
            while ((n = brotli.Read(buffer, 0, buffer.Length)) > 0)
            {
                output.Write(buffer, 0, n);
                // Far more than a match holds: a damaged stream must not fill the memory.
                if (output.Length > 16L * MaxFileBytes) throw Damaged("it unpacks to far more than a match");
            }
            return output.ToArray();
        }
        catch (InvalidDataException) { throw Damaged("it cannot be unpacked"); }
        catch (IOException) { throw Damaged("it cannot be unpacked"); }
        catch (InvalidOperationException) { throw Damaged("it cannot be unpacked"); }
    }

    /// <summary>FNV-1a, 64 bits.</summary>
    internal static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong h = 14695981039346656037UL;
        foreach (byte b in data) { h ^= b; h *= 1099511628211UL; }
        return h;
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RecordingHeader))]
internal sealed partial class RecordingJson : JsonSerializerContext;
