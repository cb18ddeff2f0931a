/*
 * Keeps the callbacks of the latest save and load request so that a test can answer them later, in
 * any order or not at all, while requests that need no answer just leave a word in the call list.
 */
using Chainfall.Game.Services;

namespace Chainfall.Game.Tests.FrontEnd;

/// <summary>Game services that record what they are asked and answer the cloud requests when the test says.</summary>
internal sealed class RecordingGameServices : IGameServicesManager
{
    public bool signedIn = true;

    public List<string> calls { get; } = [];

    public Action? saved;
    public Action? saveFailed;
    public Action<string>? loaded;
    public Action? loadFailed;

    public void init() => calls.Add("init");

    public bool connectCheck() => signedIn;

    public void login() => calls.Add("login");

    public void showAllLeaderBoard() => calls.Add("board");

    public void showAchivement() => calls.Add("achievements");

    /// <summary>
    /// Answers at once, before returning, so no test has to release the dependency check.
    /// </summary>
    public void CheckDependencies(Action done) => done();

    public void SaveGame(Action succeeded, Action failed)
    {
        calls.Add("save");
        saved = succeeded;
        saveFailed = failed;
    }

    public void ShowSavedGamesUI(Action<string> loadedRecord, Action failed)
    {
        calls.Add("load");
        loaded = loadedRecord;
        loadFailed = failed;
    }
}
