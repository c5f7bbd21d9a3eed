/*
 * Checks what lets a later start reuse earlier work: DiskCache, which keeps bytes under a file
 * name and a key, MipChain, which builds the smaller levels of a picture, and Sprites, which
 * stores its prepared pixels through a DiskCache. The cache tests write real files in temporary
 * places and then damage or block them, since a bad cache may cost time but must not change a
 * result or stop the program.
 */
namespace Sinkhole.Desktop.Tests;

public class StartupCacheTests
{
    [Fact]
    public void A_cached_file_is_read_back_only_with_its_own_key_and_undamaged()
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-cache-");
        try
        {
            var cache = new DiskCache(Path.Combine(dir.FullName, "nested"));
            var data = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
            Assert.Null(cache.Read("x.bin", "k1"));
            cache.Write("x.bin", "k1", data);
            Assert.Equal(data, cache.Read("x.bin", "k1"));
            Assert.Null(cache.Read("x.bin", "k2"));
            Assert.Empty(Directory.GetFiles(cache.Folder!, "*.tmp"));

            // Cut short (a full disk, a crash elsewhere): a miss, never a wrong picture.
            var path = Path.Combine(cache.Folder!, "x.bin");
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes.AsSpan(0, bytes.Length - 10).ToArray());
            Assert.Null(cache.Read("x.bin", "k1"));
            // Three bytes are a harder cut than the one above: reading so short a file must give a
            // miss too, not an exception.
            File.WriteAllBytes(path, new byte[3]);
            Assert.Null(cache.Read("x.bin", "k1"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Without_a_usable_folder_nothing_is_kept_and_nothing_fails()
    {
        var file = Path.GetTempFileName(); // a file where the folder should be
        try
        {
            // A folder cannot be created beneath a plain file, so the write has to give up quietly
            // and the read has to miss.
            var cache = new DiskCache(Path.Combine(file, "sub"));
            cache.Write("x.bin", "k", new byte[] { 1, 2, 3 });
            Assert.Null(cache.Read("x.bin", "k"));
            var none = new DiskCache(null);
            none.Write("x.bin", "k", new byte[] { 1 });
            Assert.Null(none.Read("x.bin", "k"));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(128, 128, 8)]
    [InlineData(2048, 1024, 12)]
    [InlineData(3, 1, 2)]
    public void A_mip_chain_halves_down_to_one_pixel(int width, int height, int levels)
    {
        // The count includes the full-size level, and a side that reaches 1 stays there while the
        // other goes on halving. With 3 x 1 the next level is 1 x 1, so there are 2 levels and, at
        // two bytes a pixel, 6 + 2 = 8 bytes.
        Assert.Equal(levels, MipChain.LevelCount(width, height));
        long expected = 0;
        for (int i = 0, w = width, h = height; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) expected += w * h * 2;
        Assert.Equal(expected, MipChain.Build(new byte[width * height * 2], width, height, 2).Length);
    }

    [Fact]
    public void Each_mip_level_averages_two_by_two_pixels_of_the_one_above()
    {
        // 4 x 2, one channel: the 2 x 1 level averages each square, the 1 x 1 level the two of them.
        var top = new byte[] { 0, 100, 200, 255, 40, 60, 0, 1 };
        var chain = MipChain.Build(top, 4, 2, 1);
        Assert.Equal(top, chain[..8]);
        // (0 + 100 + 40 + 60) / 4 = 50 and (200 + 255 + 0 + 1) / 4 = 114; the last level is then
        // (50 + 114) / 2 = 82. The levels lie end to end, largest first: 8 + 2 + 1 = 11 bytes.
        Assert.Equal(new byte[] { 50, 114 }, chain[8..10]);
        Assert.Equal(82, chain[10]);
        Assert.Equal(11, chain.Length);
    }

    [Fact]
    public void Pictures_come_back_from_the_cache_as_they_were_made()
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-pictures-");
        try
        {
            var cache = new DiskCache(dir.FullName);
            var made = new Sprites { Cache = cache };
            made.Prepare();
            var file = Path.Combine(dir.FullName, Sprites.CacheFile);
            var first = File.ReadAllBytes(file);
            // An old write time makes a rewrite visible: had the second Prepare stored the file
            // again, the time would have moved to the present.
            File.SetLastWriteTimeUtc(file, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            var again = new Sprites { Cache = cache };
            again.Prepare();
            // Read, not made and written again.
            Assert.Equal(new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(file));
            Assert.Equal(made.PreparedPixels, again.PreparedPixels);

            // A damaged file is made again, with the same pixels.
            File.WriteAllBytes(file, first.AsSpan(0, first.Length / 2).ToArray());
            var remade = new Sprites { Cache = cache };
            remade.Prepare();
            Assert.Equal(made.PreparedPixels, remade.PreparedPixels);
            // Equal bytes also require that the stored form depends on the pixels and key alone,
            // with nothing in it that varies from run to run.
            Assert.Equal(first, File.ReadAllBytes(file));
        }
        finally { dir.Delete(true); }
    }
}
