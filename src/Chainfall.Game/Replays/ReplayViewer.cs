using System.Globalization;
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.UI;
using Chainfall.Game.Scenes;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Replays;

/// <summary>
/// The line over a replay being watched: the step reached of all the recorded ones, the speed, whether it is
/// paused, and at the end the score reached against the recorded one. The host sets <see cref="paused"/> and
/// <see cref="speed"/> from its own keys: the game itself hears no input while a replay plays.
/// </summary>
public sealed class ReplayViewer : Component
{
    public static readonly int[] Speeds = [1, 2, 4];

    public ReplayPlayback playback = null!;
    public Text label = null!;
    public bool paused;
    public int speed = 1;
    private bool _reported;

    public bool finished => playback.done || playback.ended;

    /// <summary>How many times faster than real time the game should run now: 0 while paused or finished.</summary>
    public int rate => paused || finished ? 0 : speed;

    /// <summary>Shows the line over the replay's scene as soon as the scene is built.</summary>
    public static void Attach(GameEngine engine, ReplayPlayback playback, Action<ReplayViewer> made)
    {
        engine.scenes.SceneLoaded += _ =>
        {
            var canvas = engine.Find("Canvas") ?? engine.CreateNode("Canvas");
            var node = engine.CreateNode("ReplayViewer", canvas);
            // Along the bottom edge, over the touch pad, which a replay does not use.
            node.anchorMin = node.anchorMax = new Vector2(0.5f, 0f);
            node.pivot = new Vector2(0.5f, 0f);
            node.anchoredPosition = new Vector2(0f, 6f);
            node.sizeDelta = new Vector2(700f, 44f);
            var shade = node.AddComponent<Image>();
            shade.color = new Color(0f, 0f, 0f, 0.55f);
            var viewer = node.AddComponent<ReplayViewer>();
            viewer.playback = playback;
            viewer.label = PanelKit.Label(engine, node, "replayStep", "", 26f, Vector2.Zero, new Vector2(700f, 44f));
            made(viewer);
        };
    }

    protected override void Update()
    {
        var h = playback.replay.header;
        var text = string.Create(CultureInfo.InvariantCulture, $"REPLAY  {h.player}  step {playback.step} / {h.steps}");
        if (finished)
        {
            text += string.Create(CultureInfo.InvariantCulture, $"  END  score {playback.score} (recorded {h.score})");
            if (!_reported)
            {
                _reported = true;
                engine.log.LogInformation("replay ended at step {Step}: score {Score}, rows {Rows} (recorded score {Recorded}, rows {RecordedRows})",
                    playback.step, playback.score, playback.rows, h.score, h.rows);
            }
        }
        else
        {
            text += paused ? "  PAUSED" : string.Create(CultureInfo.InvariantCulture, $"  x{speed}");
        }
        label.text = text;
    }
}
