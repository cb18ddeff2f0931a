/*
 * Drives the game services from the keyboard and two buttons, showing the sign-in state and the
 * last score sent. Awake does the start-up work, then Update polls the manager and the keys; the R
 * and A keys call the same methods as the buttons. Both text fields must be assigned before Update
 * uses them.
 */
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
    public Text? StatusTxt;
    public Text? LastTxt;

    private static readonly Key[] Digits = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9];

    private GooglePalyManager? Manager => Singleton<GooglePalyManager>.Instance;

    protected override void Awake()
    {
        // A non-zero width skips both the variable load and the manager's init.
        if (Vars.screenWid != 0f)
            return;
        Vars.loadVars();
        Manager?.init();
    }

    public void RankingClick() => Manager?.showAllLeaderBoard();

    public void AchievementClick() => Manager?.showAchivement();

    protected override void Update()
    {
        var m = Manager;
        if (m == null)
            return;
        StatusTxt!.Value = m.connectCheck() ? "SIGNED IN: " + m.UserName : "NOT SIGNED IN";
        var input = Engine.Input;
        for (var i = 0; i < Digits.Length; i++)
        {
            if (!input.GetKeyDown(Digits[i]))
                continue;
            // Digits[0] is key 1, so key 3 (i = 2) sends 3000 and key 9 sends 9000.
            var score = (i + 1) * 1000;
            m.sendClassic(score);
            var band = GooglePalyManager.AchievementFor(score);
            // A negative band means no achievement to report; the score has been sent either way.
            if (band >= 0)
                m.achivementComplete(band);
            LastTxt!.Value = "SENT CLASSIC " + score.ToString(CultureInfo.InvariantCulture);
            Engine.Log.LogInformation("classic score {Score} sent", score);
        }
        if (input.GetKeyDown(Key.R))
            RankingClick();
        if (input.GetKeyDown(Key.A))
            AchievementClick();
    }
}
