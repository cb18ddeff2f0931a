/*
 * Checks ResourceStore with real files written to a temporary directory that lives for one test.
 * Write puts bytes under that directory, and PngHeader and Wav make just enough of a file for the
 * store to read. Assets are asked for by a path with forward slashes, and a missing, refused or
 * damaged one comes back as null, not as an exception. Templates come from registered builder
 * functions, so they need an engine but no files.
 */
using System.Buffers.Binary;
using Chainfall.Engine.Resources;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chainfall.Engine.Tests;

public sealed class ResourceTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("chainfall-res-");

    public void Dispose() => _dir.Delete(recursive: true);

    private void Write(string rel, byte[] bytes)
    {
        var f = Path.Combine(_dir.FullName, rel);
        // WriteAllBytes does not create missing directories, so this has to come first.
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, bytes);
    }

    /// <summary>
    /// Makes only the start of a PNG: the signature and the IHDR chunk, with big-endian width at
    /// byte 16 and height at byte 20. Everything after that stays zero and there is no pixel data,
    /// so a test that loads it relies on the header alone.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    private static byte[] Wav(int sampleRate, int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + samples * 2);
        w.Write("WAVE"u8);
        // An extra chunk placed before the format chunk, so a reader has to walk from chunk to
        // chunk and cannot count on fixed offsets.
        w.Write("LIST"u8);
        w.Write(4);
        w.Write("INFO"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        // Bytes per second: one channel of 16-bit samples takes two bytes per sample, which is
        // also why the data size is samples * 2.
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    [Fact]
    public void PicturesTextsAndClipsLoadByPath()
    {
        Write("Image/block_3.png", PngHeader(80, 40));
        Write("map/LEVEL/1", "{\"a\":1}"u8.ToArray());
        Write("Sound/snd_btn.wav", Wav(22050, 11025));
        var store = new ResourceStore(_dir.FullName, NullLogger.Instance);

        var pic = store.LoadPicture("Image/block_3");
        Assert.Equal((80, 40, "block_3"), (pic!.Width, pic.Height, pic.Name));
        // A second load returns the very same object, so pictures are kept after the first read.
        Assert.Same(pic, store.LoadPicture("Image/block_3"));
        // Pictures and clips are asked for without their extension, but this text file has none on
        // disk either.
        Assert.Equal("{\"a\":1}", store.LoadText("map/LEVEL/1"));
        // 11025 samples at 22050 per second last half a second.
        Assert.Equal(0.5f, store.LoadClip("Sound/snd_btn")!.Length, 4);
    }

    [Theory]
    [InlineData("Image/none")]
    [InlineData("../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("Image//block_3")]
    [InlineData("Image\\block_3")]
    [InlineData("")]
    public void MissingOrUnsafePathsGiveNull(string path)
    {
        // The picture exists, so the row with the doubled slash must be refused for the form of
        // its path and not because a file is missing.
        Write("Image/block_3.png", PngHeader(8, 8));
        var store = new ResourceStore(Path.Combine(_dir.FullName), NullLogger.Instance);
        Assert.Null(store.LoadPicture(path));
        Assert.Null(store.LoadText(path));
        Assert.Null(store.LoadClip(path));
    }

    [Fact]
    public void DamagedFilesGiveNull()
    {
        // At 28 bytes the text is long enough to have something where width and height would be,
        // so only a check of the signature can reject it.
        Write("Image/bad.png", "not a png at all, not at all"u8.ToArray());
        // This one begins with the right tag but ends after eight bytes, before any chunk.
        Write("Sound/bad.wav", "RIFF...."u8.ToArray());
        var store = new ResourceStore(_dir.FullName, NullLogger.Instance);
        Assert.Null(store.LoadPicture("Image/bad"));
        Assert.Null(store.LoadClip("Sound/bad"));
    }

    [Fact]
    public void TemplatesAreBuiltOnceOutsideTheScene()
    {
        // With no content directory the store can still serve templates and files added one by
        // one.
        var store = new ResourceStore(null, NullLogger.Instance);
        var built = 0;
        store.RegisterTemplate("soundSource", e =>
        {
            built++;
            return e.CreateTemplate("soundSource");
        });
        // The builder is registered before any engine exists and runs only at the first
        // LoadTemplate, by which time the store has been handed to this engine.
        var engine = new GameEngine(new EngineOptions { Resources = store });
        var t = store.LoadTemplate("soundSource");
        Assert.Same(t, store.LoadTemplate("soundSource"));
        Assert.Equal(1, built);
        Assert.True(t!.IsAsset);
        // A template belongs to no scene, so it must not turn up among the roots.
        Assert.DoesNotContain(t, engine.Roots);
        Assert.Null(store.LoadTemplate("nothing"));
    }
    [Fact]
    public void APictureFileOutsideTheContentIsFoundUnderItsPathOnlyWhenItIsAPng()
    {
        Write("outside/pic.png", PngHeader(64, 48));
        Write("outside/not.png", [1, 2, 3]);
        var store = new ResourceStore(null, NullLogger.Instance);
        var file = Path.Combine(_dir.FullName, "outside/pic.png");

        var pic = store.AddPictureFile("Profile/abc", file);

        Assert.Equal((64, 48), (pic!.Width, pic.Height));
        Assert.Same(pic, store.LoadPicture("Profile/abc"));
        // The file stays where it was: the store maps the key to the outside path and does not
        // copy it into the content.
        Assert.Equal(file, store.FindFile("Profile/abc", ".png"));
        // The name ends in .png but the bytes do not fit, so the content decides, not the
        // extension.
        Assert.Null(store.AddPictureFile("Profile/not", Path.Combine(_dir.FullName, "outside/not.png")));
        // The file itself is a good PNG here; only the key is refused, for climbing out with two
        // dots.
        Assert.Null(store.AddPictureFile("../escape", file));
        Assert.Null(store.AddPictureFile("Profile/missing", Path.Combine(_dir.FullName, "none.png")));
    }
}
