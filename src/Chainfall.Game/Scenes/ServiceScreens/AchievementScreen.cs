/*
 * Shows one row per achievement with its icon, score and state. Open returns the screen that is
 * already there, or builds the rows and calls Refresh. Refresh blanks the states, asks the service
 * in the background and posts the answer to the engine, where Shown fills the rows.
 * AchievementIds, IconImgs and StateTxts are parallel arrays: index i means the same row in each
 * of them.
 */
using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.Timing;
using Chainfall.Engine.UI;
using Chainfall.Game.Controls;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Services;
using Chainfall.Game.Texts;

namespace Chainfall.Game.Scenes.ServiceScreens;

/// <summary>The achievement screen: the five score achievements, each shown unlocked or locked as the service reports it.</summary>
public sealed class AchievementScreen : ServiceScreen
{
    public const string NodeName = "AchievementScreen";
    public const string UnlockedText = "UNLOCKED";
    public const string LockedText = "LOCKED";

    public string[] AchievementIds = [];
    public Image[] IconImgs = [];
    public Text[] StateTxts = [];
    public Text? StatusTxt;

    public static AchievementScreen Open(GameEngine engine)
    {
        var open = engine.FindObjectOfType<AchievementScreen>();
        // An open screen is returned as it stands, without asking the service again.
        if (open != null)
            return open;
        var (root, panel) = ServiceScreenLayout.Frame(engine, NodeName, "Image/icon_achieve", "ACHIEVEMENTS");
        var screen = root.AddComponent<AchievementScreen>();
        screen.AchievementIds = [.. GameServiceIds.Achievements];
        ServiceScreenLayout.CloseButton(engine, panel, screen, nameof(CloseClick));

        var count = screen.AchievementIds.Length;
        screen.IconImgs = new Image[count];
        screen.StateTxts = new Text[count];
        for (var i = 0; i < count; i++)
        {
            // Rows are 150 high and 170 apart, so the fifth lands at y -380.
            var row = PanelKit.Picture(engine, panel, "row_" + i, "Image/panel_small", new Vector2(0f, 300f - 170f * i), new Vector2(600f, 150f)).Node;
            row.GetComponent<Image>()!.RaycastTarget = false;
            screen.IconImgs[i] = PanelKit.Picture(engine, row, "icon", "Image/icon_achieve", new Vector2(-220f, 0f), new Vector2(96f, 96f));
            screen.IconImgs[i].RaycastTarget = false;
            // The scores are matched to the ids by position alone, so both lists must keep the
            // same order, with a score for each id.
            var score = GooglePalyManager.AchievementScores[i];
            var label = ServiceScreenLayout.Cell(engine, row, "label", -150f, 20f, 400f, 40f, TextAlign.MiddleLeft);
            label.Color = PanelKit.Ink;
            label.Value = UiText.Format("SCORE {0}", score.ToString("N0", CultureInfo.InvariantCulture));
            screen.StateTxts[i] = ServiceScreenLayout.Cell(engine, row, "state", -150f, -30f, 400f, 30f, TextAlign.MiddleLeft);
        }
        screen.StatusTxt = ServiceScreenLayout.Status(engine, panel, -440f);
        screen.Refresh();
        return screen;
    }

    /// <summary>Asks the service for the achievement states and shows them when they arrive.</summary>
    public void Refresh()
    {
        Fill(null);
        StatusTxt!.Value = UiText.Of(LeaderboardScreen.LoadingText);
        // Read before the call, because the continuation runs on the thread pool and should touch
        // the engine only through Post.
        var e = Engine;
        GameServices.Achievements().ListAsync().ContinueWith(t =>
        {
            var list = t.ValueOrDefault();
            e.Post(() =>
            {
                // The screen may have been closed while the request was under way; the answer is
                // then dropped.
                if (this.IsAlive())
                    Shown(list);
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Shown(IReadOnlyList<AchievementView>? list)
    {
        Fill(list);
        StatusTxt!.Value = list == null ? UiText.Of(LeaderboardScreen.FailedText) : "";
    }

    /// <summary>
    /// A null list means the states are unknown: icons are dimmed and the state texts stay empty.
    /// </summary>
    private void Fill(IReadOnlyList<AchievementView>? list)
    {
        for (var i = 0; i < AchievementIds.Length; i++)
        {
            // Comparing with true makes a null list, an id missing from the list and a locked
            // entry all count as not unlocked.
            var unlocked = list?.FirstOrDefault(a => a.AchievementId == AchievementIds[i])?.Unlocked == true;
            IconImgs[i].Color = unlocked ? Color.White : new Color(0.35f, 0.35f, 0.4f, 0.6f);
            StateTxts[i].Value = list == null ? "" : UiText.Of(unlocked ? UnlockedText : LockedText);
            StateTxts[i].Color = unlocked ? PanelKit.Gold : new Color(0.45f, 0.47f, 0.6f, 1f);
        }
    }
}
