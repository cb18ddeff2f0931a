using Chainfall.Engine;
using Chainfall.Engine.Timing;
using Chainfall.Game.FrontEnd;
using Chainfall.Game.Replays;
using Chainfall.Game.Scenes.ServiceScreens;
using Chainfall.Game.Texts;
using Chainfall.Protocol;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Services;

/// <summary>
/// The game's one gateway to the game services: signs in at the start of a run, reports scores and
/// achievements, opens the leaderboard and achievement screens, and saves and loads the cloud record.
/// Every answer of the services is brought onto the frame loop before it touches the game.
/// </summary>
public sealed class GooglePalyManager : Singleton<GooglePalyManager>
{
    /// <summary>Score bands of the five achievements, lowest first.</summary>
    public static readonly int[] AchievementScores = [.. ServiceIds.AchievementScores];

    public int autoLogin;
    public bool isFirst;
    public bool isLogin;
    public string stageRankId = GameServiceIds.leaderboard_level;
    public string arcadeRankId = GameServiceIds.leaderboard_arcade;
    public string classicRankId = GameServiceIds.leaderboard_classic;
    public string multiRankId = GameServiceIds.leaderboard_multi;
    public string[] achivementIds = [.. GameServiceIds.Achievements];

    /// <summary>The cloud records service, taken anew at each save and load.</summary>
    public ICloudRecordService? m_Reference;

    public Action? result_succes;
    public Action? result_failed;
    public bool isAutoSave;

    /// <summary>The record text of the last successful load; cleared when a load starts.</summary>
    public string loadData = "";

    /// <summary>What the player is told when a sign-in a button started does not succeed.</summary>
    public const string SignInFailedText = "NOT SIGNED IN: NO GAME SERVER";

    private bool _signingIn;
    // Set while the sign-in under way was asked for by the player, who then hears of its failure; the one the run
    // starts with fails quietly, as it does in a run on purpose offline.
    private bool _signInAsked;
    private CloudRequest? _pending;

    private static ISignInService Platform => GameServices.SignIn();

    /// <summary>The signed-in player's user name (the cloud record key); empty when nobody is signed in.</summary>
    public string UserName => Platform.User?.UserName ?? "";

    /// <summary>The address of the signed-in player's picture; empty when nobody is signed in.</summary>
    public string UserImageUrl => Platform.User?.PictureUrl ?? "";

    /// <summary>Starts the services and signs in; once per run, after the global state is loaded.</summary>
    public void init()
    {
        Engine.Log.LogDebug("game services started");
        SignIn(asked: false);
    }

    /// <summary>A sign-in asked for by one of the player's buttons: one that fails puts up a notice.</summary>
    public void login() => SignIn(asked: true);

    private void SignIn(bool asked)
    {
        Engine.Log.LogInformation("login");
        if (Platform.User != null)
            return;
        _signInAsked |= asked;
        if (_signingIn)
            return;
        _signingIn = true;
        OnMain(Platform.SignInAsync(GameServices.ChosenName), user =>
        {
            _signingIn = false;
            var told = _signInAsked;
            _signInAsked = false;
            if (user != null)
            {
                logedIn();
                return;
            }
            Engine.Log.LogInformation("sign-in failed");
            if (told)
                NoticeBanner.Show(Engine, UiText.Of(SignInFailedText));
        });
    }

    public void logedIn()
    {
        autoLogin = 1;
        Engine.Prefs.SetInt("autoLogin", 1);
        isLogin = true;
        Engine.Log.LogInformation("signed in as {UserName}", UserName);
        // The relay names each sender by its signed-in account, and the battle shows the user name it
        // takes from here when its scene opens; the first sign-in of the run only needs marking.
        isFirst = true;
    }

    public bool connectCheck() => Platform.User != null && isLogin;

    public void showAllLeaderBoard()
    {
        if (connectCheck())
            LeaderboardScreen.Open(Engine);
        else
            login();
    }

    public void showAchivement()
    {
        if (connectCheck())
            AchievementScreen.Open(Engine);
        else
            login();
    }

    /// <summary>Reports a Level stage cleared with the replay of the game that cleared it (the server checks it).</summary>
    public void sendStage(int starCount) => ReportScore(stageRankId, starCount, GameRecording.ReplayOfStage(starCount));

    /// <summary>Reports an Arcade score with the replay of the run that made it (the server checks it).</summary>
    public void sendArcade(int point) => ReportScore(arcadeRankId, point, GameRecording.ReplayOf(ReplayMode.Arcade, point));

    /// <summary>Reports a Classic score with the replay of the game that made it (the server checks it).</summary>
    public void sendClassic(int score) => ReportScore(classicRankId, score, GameRecording.ReplayOf(ReplayMode.Classic, score));

    public void sendMulti(int score) => ReportScore(multiRankId, score);

    /// <summary>Reports achievement <paramref name="index"/> (0 to 4) as complete, with the replay of the Classic
    /// game that reached its score (the server checks it, and unlocks the lower bands that game reached too).</summary>
    public void achivementComplete(int index, byte[]? replay = null)
    {
        if (!connectCheck() || index < 0 || index >= achivementIds.Length)
            return;
        OnMain(GameServices.Achievements().UnlockAsync(achivementIds[index], replay), _ => { });
    }

    /// <summary>The achievement index that a Classic score reports: the highest band reached, or -1 below 3000.</summary>
    public static int AchievementFor(int score)
    {
        for (var i = AchievementScores.Length - 1; i >= 0; i--)
        {
            if (score >= AchievementScores[i])
                return i;
        }
        return -1;
    }

    /// <summary>
    /// Writes the cloud record under the player's user name. A manual save (<paramref name="auto"/>
    /// false) ends in <see cref="result_succes"/> or <see cref="result_failed"/>, signed out included;
    /// an automatic one tells nobody.
    /// </summary>
    public void SaveGame(bool auto)
    {
        var request = auto ? null : BeginManual();
        if (!connectCheck())
        {
            if (request != null)
                Engine.Post(() => Finish(request, false));
            return;
        }
        isAutoSave = auto;
        m_Reference = GameServices.CloudRecords();
        var json = CloudRecord.Wrap(CloudRecord.FromState().ToText());
        OnMain(m_Reference.SaveAsync(UserName, json), result =>
        {
            if (request == null)
            {
                if (result?.Status != CloudStatus.Ok)
                    Engine.Log.LogInformation("automatic save failed: {Status}", result?.Status.ToString() ?? "no answer");
                return;
            }
            Finish(request, result?.Status == CloudStatus.Ok);
        });
    }

    /// <summary>Fetches the player's record into <see cref="loadData"/>; ends in <see cref="result_succes"/> only for a sound record.</summary>
    public void ShowSavedGamesUI()
    {
        var request = BeginManual();
        loadData = "";
        if (!connectCheck())
        {
            Engine.Post(() => Finish(request, false));
            return;
        }
        m_Reference = GameServices.CloudRecords();
        OnMain(m_Reference.LoadAsync(UserName), result =>
        {
            var text = result?.Status == CloudStatus.Ok ? CloudRecord.Unwrap(result.Json) : null;
            var sound = text != null && CloudRecord.TryParse(text, out _);
            if (text != null && !sound)
                Engine.Log.LogWarning("the cloud record is damaged and was not loaded");
            // Only the latest load may fill the record text: an older one's answer is stale.
            if (sound && _pending == request)
                loadData = text!;
            Finish(request, sound);
        });
    }

    /// <summary>Ties the completion actions set by the caller to this request.</summary>
    private CloudRequest BeginManual()
    {
        var request = new CloudRequest(result_succes, result_failed);
        _pending = request;
        return request;
    }

    /// <summary>Runs the request's own action once; a request overtaken by a newer one, or whose panel is gone, runs nothing.</summary>
    private void Finish(CloudRequest request, bool succeeded)
    {
        if (_pending != request)
            return;
        _pending = null;
        if (result_succes == request.Succes)
            result_succes = null;
        if (result_failed == request.Failed)
            result_failed = null;
        var action = succeeded ? request.Succes : request.Failed;
        if (action == null)
            return;
        if (action.Target is Component owner && !owner.IsAlive())
        {
            Engine.Log.LogInformation("cloud result dropped: {Owner} is gone", owner.GetType().Name);
            return;
        }
        action();
    }

    private void ReportScore(string leaderboardId, int value, byte[]? replay = null)
    {
        if (!connectCheck())
            return;
        OnMain(GameServices.Leaderboards().ReportScoreAsync(leaderboardId, value, replay), _ => { });
    }

    /// <summary>
    /// Hands the task's answer (default when it failed) to the frame loop, unless this manager is gone
    /// by then. An answer that is already there is posted at once, so it runs on the next frame.
    /// </summary>
    private void OnMain<T>(Task<T> task, Action<T?> then)
    {
        var e = Engine;
        void Deliver(Task<T> t)
        {
            var value = t.ValueOrDefault();
            var fault = t.Exception?.GetBaseException();
            e.Post(() =>
            {
                if (fault != null)
                    e.Log.LogWarning("game service call failed: {Reason}", fault.Message);
                if (!IsDestroyed)
                    then(value);
            });
        }
        if (task.IsCompleted)
            Deliver(task);
        else
            task.ContinueWith(Deliver, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>One manual save or load and the completion actions its caller set for it.</summary>
    private sealed class CloudRequest(Action? succes, Action? failed)
    {
        public Action? Succes { get; } = succes;
        public Action? Failed { get; } = failed;
    }
}
