using System.Globalization;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.Scenes;
using Chainfall.Game.Services;
using Chainfall.Game.State;
using Microsoft.Extensions.Logging;

namespace Chainfall.Developer.ServicesGallery;

/// <summary>The services gallery's keys and status line; see <see cref="ServicesGalleryScene"/>.</summary>
public sealed class ServicesGalleryDriver : Component
{
    public Text? statusTxt;
    public Text? lastTxt;

    private static readonly Key[] Digits = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9];

    private GooglePalyManager? manager => Singleton<GooglePalyManager>.Instance;

    protected override void Awake()
    {
        if (Vars.screenWid != 0f)
            return;
        Vars.loadVars();
        manager?.init();
    }

    public void RankingClick() => manager?.showAllLeaderBoard();

    public void AchievementClick() => manager?.showAchivement();

    protected override void Update()
    {
        var m = manager;
        if (m == null)
            return;
        statusTxt!.text = m.connectCheck() ? "SIGNED IN: " + m.userName : "NOT SIGNED IN";
        var input = engine.input;
        for (var i = 0; i < Digits.Length; i++)
        {
            if (!input.GetKeyDown(Digits[i]))
                continue;
            var score = (i + 1) * 1000;
            m.sendClassic(score);
            var band = GooglePalyManager.AchievementFor(score);
            if (band >= 0)
                m.achivementComplete(band);
            lastTxt!.text = "SENT CLASSIC " + score.ToString(CultureInfo.InvariantCulture);
            engine.log.LogInformation("classic score {Score} sent", score);
        }
        if (input.GetKeyDown(Key.R))
            RankingClick();
        if (input.GetKeyDown(Key.A))
            AchievementClick();
    }
}
