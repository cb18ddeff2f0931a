/*
 * Fills the card in Start and again on each loadMyInfo call: the win, loss and point texts come
 * from multiManager.MyCard, the name from its photonManager, and the country and picture from
 * multiManager itself.
 */
using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Battle;

/// <summary>The own player card, filled from the battle controller's player data.</summary>
public sealed class MyInfo : Component
{
    public MultiMode multiManager = null!;
    public Image? flag;
    public Image? icon;
    public Text? myName;
    public Text? winCount;
    public Text? loseCount;
    public Text? multiPoint;

    protected override void Start() => loadMyInfo();

    public void loadMyInfo()
    {
        // multiManager must be set before Start runs, as it is used unchecked.
        var m = multiManager;
        var card = m.MyCard();
        CardView.Fill(Engine, flag, icon, myName, winCount, loseCount, multiPoint,
            m.photonManager.NickName, m.countryCode, m.PictureUrl, card.Wins, card.Losses, card.Points);
    }

    public void setProfileImg(string url, Image texture) => texture.GetComponent<ImageScript>()?.setProfileImg(url);
}
