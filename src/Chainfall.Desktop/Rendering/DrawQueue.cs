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
        public float x;
        public float y;
        public float u;
        public float v;
    }

    /// <summary>One colour and one texture over a run of quads, with its bounds in window pixels.</summary>
    public struct Command
    {
        public uint texture;
        public uint color;
        public int firstQuad;
        public int quadCount;
        public float xMin;
        public float yMin;
        public float xMax;
        public float yMax;
        internal int next;
    }

    private struct Group
    {
        public uint texture;
        public int head;
        public int tail;
        public float xMin;
        public float yMin;
        public float xMax;
        public float yMax;
    }

    private Vertex[] _vertices = new Vertex[4 * 256];
    private Command[] _commands = new Command[128];
    private Group[] _groups = new Group[16];
    private int _vertexCount;
    private int _commandCount;
    private int _groupCount;
    private bool _open;

    /// <summary>Groups waiting to be drawn; each costs one draw call.</summary>
    public int groupCount => _groupCount;

    /// <summary>Starts a command; quads follow with <see cref="Quad"/>, then <see cref="End"/>.</summary>
    public void Begin(uint texture, uint color)
    {
        if (_commandCount == _commands.Length)
            Array.Resize(ref _commands, _commandCount * 2);
        _commands[_commandCount] = new Command
        {
            texture = texture,
            color = color,
            firstQuad = _vertexCount / 4,
            xMin = float.MaxValue,
            yMin = float.MaxValue,
            xMax = float.MinValue,
            yMax = float.MinValue,
            next = -1,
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
        c.quadCount++;
    }

    private static Vertex Corner(ref Command c, Vector2 p, float u, float v)
    {
        c.xMin = MathF.Min(c.xMin, p.X);
        c.yMin = MathF.Min(c.yMin, p.Y);
        c.xMax = MathF.Max(c.xMax, p.X);
        c.yMax = MathF.Max(c.yMax, p.Y);
        return new Vertex { x = p.X, y = p.Y, u = u, v = v };
    }

    /// <summary>Closes the open command and places it in the earliest group of its texture that nothing it overlaps follows.</summary>
    public void End()
    {
        if (!_open)
            return;
        _open = false;
        var index = _commandCount;
        ref var c = ref _commands[index];
        if (c.quadCount == 0)
            return;
        // A pixel of margin: edges that merely touch still share pixels once rasterised and filtered.
        c.xMin -= 1f;
        c.yMin -= 1f;
        c.xMax += 1f;
        c.yMax += 1f;
        _commandCount++;
        var target = -1;
        for (var g = _groupCount - 1; g >= 0; g--)
        {
            if (_groups[g].texture == c.texture)
                target = g;
            if (Overlaps(_groups[g], c))
                break;
        }
        if (target < 0)
            target = NewGroup(c.texture);
        Append(ref _groups[target], index, c);
    }

    private bool Overlaps(in Group group, in Command c)
    {
        if (group.xMax < c.xMin || c.xMax < group.xMin || group.yMax < c.yMin || c.yMax < group.yMin)
            return false;
        for (var i = group.head; i >= 0; i = _commands[i].next)
        {
            ref readonly var d = ref _commands[i];
            if (d.xMax >= c.xMin && c.xMax >= d.xMin && d.yMax >= c.yMin && c.yMax >= d.yMin)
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
            texture = texture,
            head = -1,
            tail = -1,
            xMin = float.MaxValue,
            yMin = float.MaxValue,
            xMax = float.MinValue,
            yMax = float.MinValue,
        };
        return _groupCount++;
    }

    private void Append(ref Group group, int index, in Command c)
    {
        if (group.tail >= 0)
            _commands[group.tail].next = index;
        else
            group.head = index;
        group.tail = index;
        group.xMin = MathF.Min(group.xMin, c.xMin);
        group.yMin = MathF.Min(group.yMin, c.yMin);
        group.xMax = MathF.Max(group.xMax, c.xMax);
        group.yMax = MathF.Max(group.yMax, c.yMax);
    }

    /// <summary>Hands every group to <paramref name="sink"/> in drawing order, then empties the queue.</summary>
    public void Flush(IDrawSink sink)
    {
        End();
        for (var g = 0; g < _groupCount; g++)
        {
            ref readonly var group = ref _groups[g];
            sink.BeginGroup(group.texture);
            for (var i = group.head; i >= 0; i = _commands[i].next)
            {
                ref readonly var c = ref _commands[i];
                sink.Draw(c, _vertices.AsSpan(c.firstQuad * 4, c.quadCount * 4));
            }
            sink.EndGroup();
        }
        _vertexCount = 0;
        _commandCount = 0;
        _groupCount = 0;
    }
}
