/*
 * Checks which icon and caption MissionImg chooses for a mission kind, and that the image's node
 * takes the size of the picture. The constructor builds an engine over an empty store with one
 * Image node; a test registers the picture it expects, calls MissionImg and reads the sprite path
 * and node size back. The caption also depends on the static Vars.countryCode, so Vars is reset
 * before and after.
 */
using Chainfall.Engine;
using Chainfall.Engine.Resources;
using Chainfall.Engine.UI;
using Chainfall.Game.Modes;
using Chainfall.Game.State;

namespace Chainfall.Game.Tests.Modes;

[Collection("GameState")]
public sealed class MissionImgTests : IDisposable
{
    private readonly ResourceStore _resources;
    private readonly Image _image;

    public MissionImgTests()
    {
        Vars.Reset();
        var log = new ListLogger();
        _resources = ResourceStore.Empty(log);
        var engine = new GameEngine(new EngineOptions { Resources = _resources, Log = log });
        _image = engine.CreateNode("img").AddComponent<Image>();
    }

    public void Dispose() => Vars.Reset();

    /// <summary>
    /// Kinds 11 to 19 use the block picture numbered kind minus 10, so 14 gives block_4; kind 8
    /// shares block_9 with kind 19. Kinds without a rule, such as 6, 18, 20 and -1, fall back to
    /// block_1 with an empty caption, which sets them apart from 11.
    /// </summary>
    [Theory]
    [InlineData(0, "Image/block_1", "")]
    [InlineData(1, "Image/mission_score", "missionText/score_")]
    [InlineData(2, "Image/mission_line", "missionText/line1_")]
    [InlineData(3, "Image/mission_x2", "missionText/line2_")]
    [InlineData(4, "Image/mission_x3", "missionText/line3_")]
    [InlineData(5, "Image/mission_x4", "missionText/line4_")]
    [InlineData(6, "Image/block_1", "")]
    [InlineData(8, "Image/block_9", "missionText/block_")]
    [InlineData(11, "Image/block_1", "missionText/block_")]
    [InlineData(14, "Image/block_4", "missionText/block_")]
    [InlineData(17, "Image/block_7", "missionText/block_")]
    [InlineData(18, "Image/block_1", "")]
    [InlineData(19, "Image/block_9", "missionText/block_")]
    [InlineData(20, "Image/block_1", "")]
    [InlineData(-1, "Image/block_1", "")]
    public void EachKindHasItsIconAndCaption(int kind, string icon, string caption)
    {
        // Only the expected picture is registered, so the 64 by 48 size checked below can come
        // from no other path.
        _resources.AddPicture(icon, 64, 48);

        MissionImg.setImg(_image, kind);

        Assert.Equal(icon, _image.Sprite?.Path);
        Assert.Equal(new System.Numerics.Vector2(64, 48), _image.Node.Size);
        Assert.Equal(caption, MissionImg.getScriptImg(kind));
    }

    [Theory]
    [InlineData("en", "Image/missionText/line1_en")]
    [InlineData("kr", "Image/missionText/line1_kr")]
    public void TheCaptionFollowsThePlayersLanguage(string country, string path)
    {
        Vars.countryCode = country;
        _resources.AddPicture(path, 320, 48);

        // Kind 2 has the caption stem missionText/line1_; the picture path puts Image/ before it
        // and the country code after it.
        MissionImg.missionScript(_image, 2);

        Assert.Equal(path, _image.Sprite?.Path);
        Assert.Equal(new System.Numerics.Vector2(320, 48), _image.Node.Size);
    }
}
