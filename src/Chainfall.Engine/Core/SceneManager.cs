using Microsoft.Extensions.Logging;

namespace Chainfall.Engine;

/// <summary>Scenes registered by name, each a builder of its node tree; a load takes effect at the end of the frame.</summary>
public sealed class SceneManager(GameEngine engine)
{
    private readonly Dictionary<string, Action<GameEngine>> _builders = new(StringComparer.Ordinal);

    public string? ActiveScene { get; private set; }

    public string? PendingScene { get; private set; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyCollection<string> Names => _builders.Keys;

    public void Register(string name, Action<GameEngine> builder) => _builders[name] = builder;

    public bool Has(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; the current scene is replaced at the end of the frame. Unknown names are logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            engine.Log.LogError("no scene named {Scene}", name);
            return;
        }
        PendingScene = name;
    }

    internal void ApplyPending()
    {
        if (PendingScene == null)
            return;
        var name = PendingScene;
        PendingScene = null;
        engine.DestroySceneRoots();
        engine.BackgroundColor = Color.Black;
        ActiveScene = name;
        using (engine.DeferAwake())
        {
            try
            {
                _builders[name](engine);
            }
            catch (Exception ex)
            {
                engine.Errors.Report("scene " + name, "scene load", ex);
            }
        }
        SceneLoaded?.Invoke(name);
    }
}
