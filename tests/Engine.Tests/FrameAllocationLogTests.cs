/*
 * Checks the frame allocation log by having one component allocate a known array on a chosen frame
 * and reading the written lines back.
 */
using System.Text.RegularExpressions;
using Engine.Core;

namespace Engine.Tests;

public class FrameAllocationLogTests
{
    private sealed class Allocator : Component
    {
        /// <summary>
        /// Frame counts up from 0, so -1 never matches and nothing is allocated until a test sets a
        /// frame.
        /// </summary>
        public int AtFrame = -1;
        public int Frame;
        public byte[]? Kept;

        protected internal override void Update()
        {
            if (Frame++ == AtFrame) Kept = new byte[4000];
        }
    }

    [Fact]
    public void EachLineSumsItsFramesAndNamesTheFrameThatAllocated()
    {
        using var f = new EngineFixture();
        var output = new StringWriter();
        var log = new FrameAllocationLog(f.Runtime, output, interval: 0.5);
        // Frame is compared before it is incremented, so 6 means the seventh update. Frames 2 to 5
        // make up the first line and 6 to 9 the second, which puts the 4,000 bytes in the second.
        new Node("n").AddComponent<Allocator>(a => a.AtFrame = 6);
        // The first frame only starts the count; then two lines of four frames each.
        f.Step(9, dt: 0.125f);
        // The eight frames after this would fill two more lines, so finding just two shows that
        // disposing ends the logging.
        log.Dispose();
        f.Step(8, dt: 0.125f);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        var read = lines.Select(l => Regex.Match(l, @"frame alloc: [\d.]+ B per frame over (\d+) frames \((\d+) allocated, most (\d+) B\)")).ToArray();
        Assert.All(read, m => Assert.True(m.Success, "a line is not in the expected form: " + m.Value));
        Assert.All(read, m => Assert.Equal("4", m.Groups[1].Value));
        Assert.True(long.Parse(read[1].Groups[3].Value) >= 4000, "the frame that allocated 4,000 bytes is not in the second line: " + lines[1]);
        Assert.True(long.Parse(read[0].Groups[3].Value) < 4000, "the first line counted the later frame's bytes: " + lines[0]);
    }
}
