/*
 * Moves an attack projectile between the two boards, for show only: nothing here raises rows or
 * sends messages. GameGrid_Multi spawns the node and calls sendMove or receiveMove, which set the
 * curve's three points and start the flight through Fly. Update then advances the node each frame
 * until it lands, swaps the projectile image for the burst and schedules remove, which destroys
 * the node.
 */
using System.Numerics;
using Chainfall.Engine;
using Chainfall.Engine.Input;
using Chainfall.Engine.UI;
using Chainfall.Game.PlayField;
using Microsoft.Extensions.Logging;

namespace Chainfall.Game.Battle;

/// <summary>The attack projectile: flies along a quadratic curve for 0.8 s, shows its burst, and is removed 0.4 s later.</summary>
public sealed class EffectScript : Component
{
    public const float FlightTime = 0.8f;
    public const float RemoveDelay = 0.4f;

    public float StartPointX = -77f;
    public float StartPointY = -224f;
    public float ControlPointX = 20f;
    public float ControlPointY = 50f;
    public float EndPointX = 235f;
    public float EndPointY = -170f;
    public float CurveX;
    public float CurveY;
    public float BezierTime;
    public Image? img;
    public Node? boom;
    public bool isMove;

    protected override void Awake() => boom?.SetActive(false);

    /// <summary>Outgoing: from <paramref name="vec"/> to the miniature board.</summary>
    public void sendMove(Vector2 vec)
    {
        // The random control height, within about 300 of the start, bends each shot differently;
        // the start and end stay exact.
        Fly(vec, new Vector2(vec.X, vec.Y - 300f + BlockData.NextInt(600)));
        EndPointX = GameGrid_Multi.MiniBoardTarget.X;
        EndPointY = GameGrid_Multi.MiniBoardTarget.Y;
    }

    /// <summary>Incoming: from the miniature board to the own board's entry point.</summary>
    public void receiveMove()
    {
        var from = GameGrid_Multi.MiniBoardTarget;
        // Centred on the miniature's height: -470 + 300 = -170, so the spread matches sendMove.
        Fly(from, new Vector2(from.X, BlockData.NextInt(600) - 470f));
        EndPointX = GameGrid_Multi.EntryPoint.X;
        EndPointY = GameGrid_Multi.EntryPoint.Y;
    }

    public void setPosition(Vector2 vec) => Fly(vec, new Vector2(vec.X, vec.Y - 200f + BlockData.NextInt(400)));

    public void remove()
    {
        Engine.Log.LogInformation("removeremoveremoveremoveremoveremove");
        Destroy(Node);
    }

    /// <summary>
    /// Leaves the end point untouched, so a caller that doesn't set one flies to the current
    /// values.
    /// </summary>
    private void Fly(Vector2 start, Vector2 control)
    {
        StartPointX = start.X;
        StartPointY = start.Y;
        ControlPointX = control.X;
        ControlPointY = control.Y;
        BezierTime = 0f;
        isMove = true;
    }

    protected override void Update()
    {
        if (ChainfallGame.Options.Dev && Engine.Input.GetKeyDown(Key.Q))
        {
            var start = new Vector2(-77f, BlockData.NextInt(700) - 344f);
            Fly(start, new Vector2(-77f, start.Y - 200f + BlockData.NextInt(400)));
        }
        if (!isMove)
            return;
        // Progress runs from 0 to 1 whatever the frame rate: 0.4 s gives 0.5, weighting start,
        // control and end by 0.25, 0.5 and 0.25.
        BezierTime += Engine.DeltaTime / FlightTime;
        var t = BezierTime;
        var u = 1f - t;
        CurveX = u * u * StartPointX + 2f * t * u * ControlPointX + t * t * EndPointX;
        CurveY = u * u * StartPointY + 2f * t * u * ControlPointY + t * t * EndPointY;
        Node.AnchoredPosition = new Vector2(CurveX, CurveY);
        if (t < 1f)
            return;
        // Cleared first so that the landing runs once per flight.
        isMove = false;
        img?.Node.SetActive(false);
        boom?.SetActive(true);
        Invoke(nameof(remove), RemoveDelay);
    }
}
