using System.Numerics;

namespace Chainfall.Desktop.Rendering;

/// <summary>
/// The textured quads of one frame (or of one scissor region), regrouped by texture before they reach the GPU.
/// Every texture change costs the software rasteriser a draw call, and a list of buttons alternates between
/// a picture and the glyph atlas at every item. A command may join an earlier group of its texture only when
/// it overlaps nothing drawn after that group, so whatever lies on top of what still does: the picture is
/// the same as drawing in tree order. Allocates nothing once its arrays have grown to the frame's size.
/// </summary>
public sealed class DrawQueue
{
    public struct Vertex
    {
        public float X;
        public float Y;
        public float U;
        public float V;
    }

    /// <summary>One colour and one texture over a run of quads, with its bounds in window pixels.</summary>
    public struct Command
    {
        public uint Texture;
        public uint Color;
        public int FirstQuad;
        public int QuadCount;
        public float XMin;
        public float YMin;
        public float XMax;
        public float YMax;
        internal int Next;
    }

    private struct Group
    {
        public uint Texture;
        public int Head;
        public int Tail;
        public float XMin;
        public float YMin;
        public float XMax;
        public float YMax;
    }

    private Vertex[] _vertices = new Vertex[4 * 256];
    private Command[] _commands = new Command[128];
    private Group[] _groups = new Group[16];
    private int _vertexCount;
    private int _commandCount;
    private int _groupCount;
    private bool _open;

    /// <summary>Groups waiting to be drawn; each costs one draw call.</summary>
    public int GroupCount => _groupCount;

    /// <summary>Starts a command; quads follow with <see cref="Quad"/>, then <see cref="End"/>.</summary>
    public void Begin(uint texture, uint color)
    {
        if (_commandCount == _commands.Length)
            Array.Resize(ref _commands, _commandCount * 2);
        _commands[_commandCount] = new Command
        {
            Texture = texture,
            Color = color,
            FirstQuad = _vertexCount / 4,
            XMin = float.MaxValue,
            YMin = float.MaxValue,
            XMax = float.MinValue,
            YMax = float.MinValue,
            Next = -1,
        };
        _open = true;
    }

    /// <summary>One quad of the open command: corners in window pixels, top-left first, counter-clockwise.</summary>
    public void Quad(Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, float u0, float v0, float u1, float v1)
    {
        if (_vertexCount + 4 > _vertices.Length)
            Array.Resize(ref _vertices, _vertices.Length * 2);
        ref var c = ref _commands[_commandCount];
        _vertices[_vertexCount++] = Corner(ref c, topLeft, u0, v0);
        _vertices[_vertexCount++] = Corner(ref c, bottomLeft, u0, v1);
        _vertices[_vertexCount++] = Corner(ref c, bottomRight, u1, v1);
        _vertices[_vertexCount++] = Corner(ref c, topRight, u1, v0);
        c.QuadCount++;
    }

    private static Vertex Corner(ref Command c, Vector2 p, float u, float v)
    {
        c.XMin = MathF.Min(c.XMin, p.X);
        c.YMin = MathF.Min(c.YMin, p.Y);
        c.XMax = MathF.Max(c.XMax, p.X);
        c.YMax = MathF.Max(c.YMax, p.Y);
        return new Vertex { X = p.X, Y = p.Y, U = u, V = v };
    }

    /// <summary>Closes the open command and places it in the earliest group of its texture that nothing it overlaps follows.</summary>
    public void End()
    {
        if (!_open)
            return;
        _open = false;
        var index = _commandCount;
        ref var c = ref _commands[index];
        if (c.QuadCount == 0)
            return;
        // A pixel of margin: edges that merely touch still share pixels once rasterised and filtered.
        c.XMin -= 1f;
        c.YMin -= 1f;
        c.XMax += 1f;
        c.YMax += 1f;
        _commandCount++;
        var target = -1;
        for (var g = _groupCount - 1; g >= 0; g--)
        {
            if (_groups[g].Texture == c.Texture)
                target = g;
            if (Overlaps(_groups[g], c))
                break;
        }
        if (target < 0)
            target = NewGroup(c.Texture);
        Append(ref _groups[target], index, c);
    }

    private bool Overlaps(in Group group, in Command c)
    {
        if (group.XMax < c.XMin || c.XMax < group.XMin || group.YMax < c.YMin || c.YMax < group.YMin)
            return false;
        for (var i = group.Head; i >= 0; i = _commands[i].Next)
        {
            ref readonly var d = ref _commands[i];
            if (d.XMax >= c.XMin && c.XMax >= d.XMin && d.YMax >= c.YMin && c.YMax >= d.YMin)
                return true;
        }
        return false;
    }

    private int NewGroup(uint texture)
    {
        if (_groupCount == _groups.Length)
            Array.Resize(ref _groups, _groupCount * 2);
        _groups[_groupCount] = new Group
        {
            Texture = texture,
            Head = -1,
            Tail = -1,
            XMin = float.MaxValue,
            YMin = float.MaxValue,
            XMax = float.MinValue,
            YMax = float.MinValue,
        };
        return _groupCount++;
    }

    private void Append(ref Group group, int index, in Command c)
    {
        if (group.Tail >= 0)
            _commands[group.Tail].Next = index;
        else
            group.Head = index;
        group.Tail = index;
        group.XMin = MathF.Min(group.XMin, c.XMin);
        group.YMin = MathF.Min(group.YMin, c.YMin);
        group.XMax = MathF.Max(group.XMax, c.XMax);
        group.YMax = MathF.Max(group.YMax, c.YMax);
    }

    /// <summary>Hands every group to <paramref name="sink"/> in drawing order, then empties the queue.</summary>
    public void Flush(IDrawSink sink)
    {
        End();
        for (var g = 0; g < _groupCount; g++)
        {
            ref readonly var group = ref _groups[g];
            sink.BeginGroup(group.Texture);
            for (var i = group.Head; i >= 0; i = _commands[i].Next)
            {
                ref readonly var c = ref _commands[i];
                sink.Draw(c, _vertices.AsSpan(c.FirstQuad * 4, c.QuadCount * 4));
            }
            sink.EndGroup();
        }
        _vertexCount = 0;
        _commandCount = 0;
        _groupCount = 0;
    }
}
