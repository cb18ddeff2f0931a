using Raylib_cs;

namespace Chainfall.Desktop.Rendering;

/// <summary>Sends queued groups to the drawing library's batch: one texture switch per group.</summary>
public sealed class RlglSink : IDrawSink
{
    public void BeginGroup(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public void Draw(in DrawQueue.Command command, ReadOnlySpan<DrawQueue.Vertex> vertices)
    {
        var c = command.Color;
        // A full batch is drawn and restarted here, keeping the group's texture.
        Rlgl.CheckRenderBatchLimit(vertices.Length);
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        foreach (ref readonly var v in vertices)
        {
            Rlgl.TexCoord2f(v.U, v.V);
            Rlgl.Vertex2f(v.X, v.Y);
        }
    }

    public void EndGroup()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
