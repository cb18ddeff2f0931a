/*
 * Drives an ImageScript on a real GameEngine with a fake download service, checking which
 * addresses it asks for and which picture ends up on its Image. A test passes an address to
 * setProfileImg, completes the pending task through FakePictures.Answer, then steps the engine
 * once so the queued answer is applied. The constructor and Dispose both reset the static
 * GameServices, so the class belongs to the GameState collection, whose tests xUnit does not run
 * side by side.
 */
using System.Buffers.Binary;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Battle;
using Chainfall.Game.Services;

namespace Chainfall.Game.Tests.Battle;

[Collection("GameState")]
public sealed class ImageScriptTests : IDisposable
{
    private const string Server = "http://127.0.0.1:5250";
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("chainfall-pic-");
    private readonly FakePictures _pictures = new();
    private readonly GameEngine _engine = new();
    private readonly ImageScript _script;

    public ImageScriptTests()
    {
        GameServices.Reset();
        GameServices.Pictures = _pictures;
        GameServices.ServerUrl = Server;
        // The default picture is 100 by 100, so the 96 by 96 and 50 by 50 files used below can't
        // be mistaken for it.
        _engine.Resources.AddPicture(ImageScript.DefaultPicture, 100, 100);
        var node = _engine.CreateNode("icon");
        var image = node.AddComponent<Image>();
        _script = node.AddComponent<ImageScript>();
        _script.img = image;
        _engine.Step(0.02f);
    }

    public void Dispose()
    {
        GameServices.Reset();
        _dir.Delete(recursive: true);
    }

    /// <summary>
    /// Writes just enough of a PNG to carry a size: 8 signature bytes, then an IHDR chunk of 4
    /// length, 4 type, 13 data and 4 checksum bytes, 33 in all. Width and height sit big-endian at
    /// offsets 16 and 20; the checksum stays zero and there is no pixel data.
    /// </summary>
    private string Png(string name, int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        var file = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(file, b);
        return file;
    }

    private Picture? Shown => _script.img!.Sprite;

    [Fact]
    public void APictureOnOurServerIsFetchedWithTheCapAndShown()
    {
        _script.setProfileImg(Server + "/api/players/a1/picture.png");
        _pictures.Answer(Png("a1.png", 96, 96));
        _engine.Step(0.02f);

        Assert.Equal([(Server + "/api/players/a1/picture.png", ImageScript.MaxPictureBytes)], _pictures.Asked.Select(a => (a.address.AbsoluteUri, a.maxBytes)));
        Assert.Equal((96, 96), (Shown!.Width, Shown.Height));
    }

    /// <summary>
    /// The second address differs from Server only in its port, so a matching host alone is not
    /// enough; the third is no address at all.
    /// </summary>
    [Theory]
    [InlineData("http://evil.example/a1.png")]
    [InlineData("http://127.0.0.1:6000/a1.png")]
    [InlineData("NULL")]
    public void AnyOtherAddressIsNeverFetchedAndShowsTheDefault(string url)
    {
        _script.setProfileImg(url);
        _engine.Step(0.02f);

        Assert.Empty(_pictures.Asked);
        Assert.Equal(ImageScript.DefaultPicture, Shown!.Path);
    }

    [Fact]
    public void AFailedDownloadShowsTheDefaultAndOnlyTheLastRequestCounts()
    {
        _script.setProfileImg(Server + "/p/first.png");
        _script.setProfileImg(Server + "/p/second.png");
        // The second request is answered first, with null for a failed download. The good file for
        // the first request then arrives late and must not replace the default.
        _pictures.Answer(null, index: 1);
        _engine.Step(0.02f);
        Assert.Equal(ImageScript.DefaultPicture, Shown!.Path);

        _pictures.Answer(Png("first.png", 50, 50), index: 0);
        _engine.Step(0.02f);

        Assert.Equal(ImageScript.DefaultPicture, Shown!.Path);
    }

    private sealed class FakePictures : IPictureService
    {
        private readonly List<TaskCompletionSource<string?>> _pending = [];

        public List<(Uri address, int maxBytes)> Asked { get; } = [];

        public Task<string?> DownloadAsync(Uri address, int maxBytes)
        {
            Asked.Add((address, maxBytes));
            // The task stays open until Answer completes it, which lets a test hold several
            // downloads and finish them in whatever order it needs.
            var answer = new TaskCompletionSource<string?>();
            _pending.Add(answer);
            return answer.Task;
        }

        /// <summary>Answers a download; the picture's script queues the answer for the next frame at once.</summary>
        public void Answer(string? file, int index = 0) => _pending[index].SetResult(file);
    }
}
