using System.Numerics;
using Chainfall.Desktop.Rendering;

namespace Chainfall.Desktop.Tests;

public sealed class DrawQueueTests
{
    /// <summary>Records what reaches the GPU: groups, and each command as its colour and the group it came in.</summary>
    private sealed class Recorder : IDrawSink
    {
        public readonly List<uint> Groups = [];
        public readonly List<(uint color, uint texture)> Commands = [];

        public void BeginGroup(uint texture) => Groups.Add(texture);

        public void Draw(in DrawQueue.Command command, ReadOnlySpan<DrawQueue.Vertex> vertices)
        {
            Assert.Equal(command.QuadCount * 4, vertices.Length);
            Commands.Add((command.Color, Groups[^1]));
        }

        public void EndGroup()
        {
        }
    }

    private static void Box(DrawQueue queue, uint texture, uint color, float x, float y, float w, float h)
    {
        queue.Begin(texture, color);
        queue.Quad(new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), 0f, 0f, 1f, 1f);
        queue.End();
    }

    [Fact]
    public void AListOfPicturesWithLabelsNeedsAFixedNumberOfGroups()
    {
        var queue = new DrawQueue();
        for (var i = 0; i < 30; i++)
        {
            var x = 100f * i;
            Box(queue, 1u + (uint)(i % 3), (uint)i, x, 0f, 90f, 90f); // picture: three textures in turn
            Box(queue, 9u, 1000u + (uint)i, x + 20f, 30f, 50f, 30f); // its label, on top, from the glyph atlas
        }
        var recorder = new Recorder();

        queue.Flush(recorder);

        // The first item of each picture texture opens a label group after it; every later item joins those,
        // so the draw calls no longer grow with the length of the list.
        Assert.Equal([1u, 9u, 2u, 9u, 3u, 9u], recorder.Groups);
        Assert.Equal(60, recorder.Commands.Count);
        for (var i = 0; i < 30; i++)
            Assert.True(recorder.Commands.FindIndex(c => c.color == (uint)i) < recorder.Commands.FindIndex(c => c.color == 1000u + i));
        Assert.Equal(0, queue.GroupCount);
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5 };

    /// <summary>Whatever order the queue picks, any two commands that share a pixel keep their order.</summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void OverlappingCommandsKeepTheirOrder(int seed)
    {
        var random = new Random(seed);
        var queue = new DrawQueue();
        var boxes = new List<(float x, float y, float w, float h)>();
        for (var i = 0; i < 200; i++)
        {
            var box = (x: random.Next(0, 500) * 1f, y: random.Next(0, 500) * 1f, w: random.Next(1, 60) * 1f, h: random.Next(1, 60) * 1f);
            boxes.Add(box);
            Box(queue, (uint)random.Next(1, 5), (uint)i, box.x, box.y, box.w, box.h);
        }
        var recorder = new Recorder();

        queue.Flush(recorder);

        var position = new int[boxes.Count];
        for (var k = 0; k < recorder.Commands.Count; k++)
            position[recorder.Commands[k].color] = k;
        Assert.Equal(boxes.Count, recorder.Commands.Count);
        for (var i = 0; i < boxes.Count; i++)
        {
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                // Edges that only touch count as shared pixels too.
                var touch = a.x <= b.x + b.w && b.x <= a.x + a.w && a.y <= b.y + b.h && b.y <= a.y + a.h;
                if (touch)
                    Assert.True(position[i] < position[j], $"{i} must stay under {j}");
            }
        }
        Assert.True(recorder.Groups.Count < boxes.Count / 2);
    }

    [Fact]
    public void ACommandOnTopOfAnotherTextureStartsANewGroupOfItsOwnTexture()
    {
        var queue = new DrawQueue();
        Box(queue, 1u, 1u, 0f, 0f, 10f, 10f);
        Box(queue, 2u, 2u, 5f, 5f, 10f, 10f);
        Box(queue, 1u, 3u, 8f, 8f, 10f, 10f); // over the second: may not join the first group
        Box(queue, 1u, 4u, 100f, 100f, 10f, 10f); // clear of everything: joins the first group of its texture
        var recorder = new Recorder();

        queue.Flush(recorder);

        Assert.Equal([1u, 2u, 1u], recorder.Groups);
        Assert.Equal([(1u, 1u), (4u, 1u), (2u, 2u), (3u, 1u)], recorder.Commands);
    }
}
