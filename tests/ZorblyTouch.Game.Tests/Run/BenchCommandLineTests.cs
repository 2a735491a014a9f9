/*
 * Checks how the benchmark's two commands, endless and soak, turn their arguments into typed
 * options, and how they refuse bad ones. Lines feeds one theory with accepted and refused command
 * lines; the other tests check the parsed values and the search for a help option.
 */
using ZorblyTouch.Bench;

namespace ZorblyTouch.Game.Tests.Run;

/// <summary>The benchmark's command line: a bad option is a one-line message, never a stack trace.</summary>
public class BenchCommandLineTests
{
    // command, arguments, the message (empty: accepted)
    public static TheoryData<string, string[], string> Lines => new()
    {
        { "endless", [], "" },
        { "endless", ["--minutes", "0.5", "--keep-collider", "--no-course"], "" },
        { "endless", ["--minutes", "x"], "--minutes takes a number over 0, at most 100000, not 'x'" },
        { "endless", ["--minutes"], "--minutes needs a value" },
        { "endless", ["--minutes", "--no-course"], "--minutes needs a value" },
        { "endless", ["--minutes", "0"], "--minutes takes a number over 0, at most 100000, not '0'" },
        { "endless", ["--minutes", "1e999"], "--minutes takes a number over 0, at most 100000, not '1e999'" },
        { "endless", ["--minutes", "NaN"], "--minutes takes a number over 0, at most 100000, not 'NaN'" },
        { "endless", ["--frob"], "unknown option '--frob' (--help lists the options)" },
        { "soak", ["--hours", "2", "--seed", "-4", "--warmup", "0", "--data-dir", "d"], "" },
        { "soak", ["--seed", "1.5"], "--seed takes a whole number, not '1.5'" },
        { "soak", ["--seed", "99999999999"], "--seed takes a whole number, not '99999999999'" },
        { "soak", ["--warmup", "-1"], "--warmup takes a number from 0 to 10000, not '-1'" },
        { "soak", ["--data-dir"], "--data-dir needs a value" },
        { "soak", ["--data-dir", "a\0b"], "--data-dir takes a folder" },
    };

    /// <summary>
    /// An empty message means that parsing must simply not throw; any other text is the expected
    /// start of the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void Options_are_read_or_refused_with_a_message_naming_the_option(string command, string[] args, string message)
    {
        // Parsing is wrapped in a delegate so that it runs inside Assert.Throws and not before it.
        Func<object> parse = command == "endless" ? () => BenchArgs.Endless(args) : () => BenchArgs.Soak(args);
        if (message == "")
        {
            parse();
            return;
        }
        // Assert.Throws accepts the exact type only, so a FormatException or OverflowException
        // escaping from number parsing fails the test.
        var e = Assert.Throws<BadCommandLine>(parse);
        // Only the start is compared, which lets a message go on after the expected text.
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Values_are_read_as_given()
    {
        Assert.Equal(new EndlessArgs(0.5, true, false), BenchArgs.Endless(["--minutes", "0.5", "--keep-collider"]));
        // With no --minutes given, the value is 10.
        Assert.Equal(new EndlessArgs(10, false, false, NoRecording: true), BenchArgs.Endless(["--no-recording"]));
        var soak = BenchArgs.Soak(["--hours", "2", "--seed", "-4"]);
        // The warmup was left out, so the 1.0 is its default. The seed shows that "-4" after an
        // option is read as a value and not as another option.
        Assert.Equal((2.0, 1.0, -4), (soak.Hours, soak.Warmup, soak.Seed));
    }

    /// <summary>
    /// The help option counts after other options too, and in its short form, so the whole line has
    /// to be searched.
    /// </summary>
    [Theory]
    [InlineData(true, "--help")]
    [InlineData(true, "endless", "--minutes", "3", "-h")]
    [InlineData(false, "endless", "--minutes", "3")]
    public void Help_is_asked_for_anywhere_on_the_line(bool help, params string[] args) =>
        Assert.Equal(help, BenchArgs.AsksForHelp(args));
}
