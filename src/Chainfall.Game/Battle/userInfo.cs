using Chainfall.Engine;
using Chainfall.Engine.UI;

namespace Chainfall.Game.Battle;

/// <summary>The opponent's player card, filled from the card the opponent sent.</summary>
#pragma warning disable IDE1006 // a type name the rules of the game give; its members are listed in GameNames
public sealed class userInfo : Component
#pragma warning restore IDE1006
{
    public Image? flag;
    public Image? icon;
    public Text? myName;
    public Text? winCount;
    public Text? loseCount;
    public Text? multiPoint;

    /// <summary>Fills the card from a card text; a text that does not read leaves the card as it was.</summary>
    public void setUserInfo(string userData)
    {
        if (BattleCodec.TryReadCard(userData, out var card))
            setUserInfo(card);
    }

    public void setUserInfo(PlayerCard card)
    {
        // A card without a picture of its own must not keep the previous opponent's.
        if (card.PictureUrl.Length == 0)
            icon?.GetComponent<ImageScript>()?.ShowDefault();
        CardView.Fill(Engine, flag, icon, myName, winCount, loseCount, multiPoint,
            card.name, card.Country, card.PictureUrl, card.Wins, card.Losses, card.Points);
    }

    public void setProfileImg(string url, Image texture) => texture.GetComponent<ImageScript>()?.setProfileImg(url);
}
