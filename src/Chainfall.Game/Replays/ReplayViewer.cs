using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Scenes;
using Chainfall.Game.Texts;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Replays;

/// <summary>
/// The line over a replay being watched: the step reached of all the recorded ones, the speed, whether it is
/// paused, and at the end the score reached against the recorded one. The host sets <see cref="Paused"/> and
/// <see cref="Speed"/> from its own keys: the game itself hears no input while a replay plays.
/// </summary>
public sealed class ReplayViewer : Component
{
    public static readonly int[] Speeds = [1, 2, 4];

    public ReplayPlayback Playback = null!;
    public Text Label = null!;
    public bool Paused;
    public int Speed = 1;
    private bool _reported;

    public bool Finished => Playback.Done || Playback.Ended;

    /// <summary>How many times faster than real time the game should run now: 0 while paused or finished.</summary>
    public int Rate => Paused || Finished ? 0 : Speed;

    /// <summary>Shows the line over the replay's scene as soon as the scene is built.</summary>
    public static void Attach(GameEngine engine, ReplayPlayback playback, Action<ReplayViewer> made)
    {
        engine.Scenes.SceneLoaded += _ =>
        {
            var canvas = engine.Find("Canvas") ?? engine.CreateNode("Canvas");
            var node = engine.CreateNode("ReplayViewer", canvas);
            // Along the bottom edge, over the touch pad, which a replay does not use.
            node.AnchorMin = node.AnchorMax = new Vector2(0.5f, 0f);
            node.Pivot = new Vector2(0.5f, 0f);
            node.AnchoredPosition = new Vector2(0f, 6f);
            node.SizeDelta = new Vector2(700f, 44f);
            var shade = node.AddComponent<Image>();
            shade.Color = new Color(0f, 0f, 0f, 0.55f);
            var viewer = node.AddComponent<ReplayViewer>();
            viewer.Playback = playback;
            viewer.Label = PanelKit.Label(engine, node, "replayStep", "", 26f, Vector2.Zero, new Vector2(700f, 44f));
            made(viewer);
        };
    }

    protected override void Update()
    {
        var h = Playback.Replay.Header;
        var text = UiText.Format("REPLAY  {0}  step {1} / {2}", h.Player, Playback.Step, h.Steps);
        if (Finished)
        {
            text += "  " + UiText.Format("END  score {0} (recorded {1})", Playback.score, h.score);
            if (!_reported)
            {
                _reported = true;
                Engine.Log.LogInformation("replay ended at step {Step}: score {Score}, rows {Rows} (recorded score {Recorded}, rows {RecordedRows})",
                    Playback.Step, Playback.score, Playback.rows, h.score, h.rows);
            }
        }
        else
        {
            text += Paused ? "  " + UiText.Of("PAUSED") : string.Create(CultureInfo.InvariantCulture, $"  x{Speed}");
        }
        Label.Value = text;
    }
}
