using Chainfall.Engine;
using Chainfall.Game.Services;
using Chainfall.Game.Services.Store;
using Chainfall.Game.State;

namespace Chainfall.Game.FrontEnd;

/// <summary>
/// The start-up of a run, done by whichever entry component comes first: the global state, then
/// sign-in, the store and the adverts. Later calls in the same run do nothing.
/// </summary>
public static class RunStartUp
{
    private static GameEngine? _doneFor;

    public static void Run(GameEngine engine)
    {
        if (_doneFor == engine)
            return;
        _doneFor = engine;
        if (Vars.screenWid == 0f)
            Vars.loadVars();
        Singleton<GooglePalyManager>.Instance?.init();
        Singleton<PurchaseManager>.Instance?.setBilling();
        Singleton<AdMobManager>.Instance?.Init();
    }
}
