using System.Security.Cryptography;
using Sinkhole.Game.City;

namespace Sinkhole.Net;

/// <summary>A short fingerprint of a city map file: server and client must play the same city, prop for prop.</summary>
public static class CityHash
{
    /// <summary>The first 8 bytes of the file's SHA-256 (null: the shipped map); a missing file hashes as the generated city.</summary>
    public static ulong Of(string? path)
    {
        string file = path ?? CityLoader.DefaultPath;
        byte[] bytes = File.Exists(file) ? File.ReadAllBytes(file) : "generated"u8.ToArray();
        return BitConverter.ToUInt64(SHA256.HashData(bytes), 0);
    }
}
