/*
 * Checks the script language on its own: Script.Parse turns text into commands and no engine or
 * host is involved. Durations come out as whole frames, points in engine coordinates, and a scene
 * line as the script's StartScene instead of a command. The refusal cases require a
 * ScriptException carrying the line number and text, since that is how a script's writer finds the
 * mistake.
 */
using System.Numerics;

namespace ZorblyTouch.Engine.Tests.Hosting;

public class ScriptParsingTests
{
    /// <summary>
    /// Seconds are multiplied by 40 frames: 0.5 gives 20, 0.0125 gives exactly 0.5 and so 1, and
    /// 0.012 gives 0.48 and so 0.
    /// </summary>
    [Theory]
    [InlineData("wait 1", ScriptOp.Wait, 40)]
    [InlineData("wait 0.5", ScriptOp.Wait, 20)]
    [InlineData("wait 0.0125", ScriptOp.Wait, 1)]   // half a frame rounds up
    [InlineData("wait 0.012", ScriptOp.Wait, 0)]
    [InlineData("wait 0.1", ScriptOp.Wait, 4)]
    [InlineData("wait 0", ScriptOp.Wait, 0)]
    [InlineData("frames 7", ScriptOp.Frames, 7)]
    public void Waits_become_whole_frames(string line, ScriptOp op, int frames)
    {
        var c = Assert.Single(Script.Parse(line).Commands);
        Assert.Equal(op, c.Op);
        Assert.Equal(frames, c.Frames);
    }

    /// <summary>
    /// Scripts count y from the top and the engine from the bottom of a picture 960 high, so 20
    /// becomes 960 - 20 = 940. The x value passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData("down 10 20", ScriptOp.Down, 10f, 940f)]
    [InlineData("move 0 960", ScriptOp.Move, 0f, 0f)]
    [InlineData("tap 270.5 0", ScriptOp.Tap, 270.5f, 960f)]
    [InlineData("pointer 540 480", ScriptOp.Pointer, 540f, 480f)]
    public void Points_are_flipped_into_the_engine_canvas(string line, ScriptOp op, float x, float y)
    {
        var c = Assert.Single(Script.Parse(line).Commands);
        Assert.Equal(op, c.Op);
        Assert.Equal(new Vector2(x, y), c.Point);
    }

    /// <summary>
    /// In "key up up" the first word is the key and the second its state. The clock line yields two
    /// different operations: a plus sign means advance, a full date and time means set.
    /// </summary>
    [Theory]
    [InlineData("up", ScriptOp.Up)]
    [InlineData("cancel", ScriptOp.Cancel)]
    [InlineData("pause", ScriptOp.Pause)]
    [InlineData("resume", ScriptOp.Resume)]
    [InlineData("quit", ScriptOp.Quit)]
    [InlineData("online", ScriptOp.Online)]
    [InlineData("offline", ScriptOp.Offline)]
    [InlineData("settle", ScriptOp.Settle)]
    [InlineData("click Canvas/Panel/0", ScriptOp.Click)]
    [InlineData("dump out/state.json", ScriptOp.Dump)]
    [InlineData("shot out/a.png", ScriptOp.Shot)]
    [InlineData("key Escape down", ScriptOp.Key)]
    [InlineData("key up up", ScriptOp.Key)]
    [InlineData("clock +90", ScriptOp.ClockAdvance)]
    [InlineData("clock 2024-02-29T23:59:59", ScriptOp.ClockSet)]
    [InlineData("  wait 1   # trailing comment", ScriptOp.Wait)]
    public void Good_lines_parse(string line, ScriptOp op)
    {
        Assert.Equal(op, Assert.Single(Script.Parse(line).Commands).Op);
    }

    [Fact]
    public void Arguments_keep_spaces_and_keys_their_state()
    {
        var s = Script.Parse("scene Home Scene\nclick Main Camera/Child 2\nkey Up down\nclock +1.5\nclock 2024-02-29T23:59:59");
        Assert.Equal("Home Scene", s.StartScene);
        // The scene line is not in Commands, so the click is at index 0. Its argument runs to the
        // end of the line, spaces included.
        Assert.Equal("Main Camera/Child 2", s.Commands[0].Argument);
        Assert.Equal(KeyCode.UpArrow, s.Commands[1].Key);
        Assert.True(s.Commands[1].KeyDown);
        Assert.Equal(1.5, s.Commands[2].Seconds);
        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 59), s.Commands[3].Time);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_but_counted()
    {
        var s = Script.Parse("# a test\n\n  \r\nscene Probe\nwait 1\n");
        Assert.Equal("Probe", s.StartScene);
        Assert.Equal(5, Assert.Single(s.Commands).Line);
    }

    /// <summary>
    /// The huge clock advance must be refused with the script's own exception, not an overflow
    /// error. The last date is well formed but still refused, and a scene line is an error once a
    /// command has come before it.
    /// </summary>
    [Theory]
    [InlineData("wiat 1")]
    [InlineData("wait")]
    [InlineData("wait -1")]
    [InlineData("wait soon")]
    [InlineData("frames 1.5")]
    [InlineData("frames -2")]
    [InlineData("down 10")]
    [InlineData("down 10 20 30")]
    [InlineData("tap x 20")]
    [InlineData("up now")]
    [InlineData("key Space down")]
    [InlineData("key Escape sideways")]
    [InlineData("click")]
    [InlineData("clock tomorrow")]
    [InlineData("clock +")]
    [InlineData("clock -5")]
    [InlineData("clock +100000000000000000000")]
    [InlineData("clock 9999-12-31T23:59:59")]
    [InlineData("dump")]
    [InlineData("shot")]
    [InlineData("scene")]
    [InlineData("settle 5")]
    [InlineData("wait 1\nscene Probe")]
    public void Bad_lines_name_their_number_and_text(string script)
    {
        // The two header lines push the faulty line down, so a parser that skipped comments or
        // blanks without counting them would report the wrong number.
        string full = "# header\n\n" + script;
        var e = Assert.Throws<ScriptException>(() => Script.Parse(full));
        string last = script.Split('\n')[^1];
        int line = 2 + script.Split('\n').Length;
        Assert.Equal(line, e.Line);
        Assert.Equal(last, e.Text);
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(last, e.Message);
    }
}
