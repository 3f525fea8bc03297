using Dodgeball.Engine.Raylib;

namespace Dodgeball.Engine.Tests.Backends;

public sealed class FoldedClickFinderTests
{
    // One token per poll: the raw presses over the window (a digit), then p when the window library
    // saw a pressed edge, h when it holds the button, d when the raw events leave it down, and ! when
    // that poll must be a tap.
    [Theory]
    [InlineData("both sides in one poll, the library folded it", "1 0! 0 0")]
    [InlineData("raw press and release in two polls, the library folded it", "1d 0! 0")]
    [InlineData("a held press seen by both in one poll", "1phd 0hd 0hd 0 0")]
    [InlineData("a held press, raw events a poll early", "1d 0phd 0hd 0 0")]
    [InlineData("a held press, raw events a poll late", "0ph 1hd 0hd 0 0")]
    [InlineData("a one-frame click, raw events a poll late", "0ph 1 0 0")]
    [InlineData("a press outside the window never released there", "1d 0d 0d 0 0")]
    [InlineData("an unmatched library press does not swallow a later folded click", "0ph 0 0 1 0! 0")]
    [InlineData("two folded clicks in separate polls", "1 0! 1 0! 0")]
    [InlineData("two folded clicks in one poll are one tap", "2 0! 0 0")]
    [InlineData("a folded click followed at once by another", "1 1! 0! 0")]
    [InlineData("nothing happens", "0 0 0")]
    public void A_raw_press_that_the_window_library_never_reported_is_a_tap_one_poll_later(string why, string polls)
    {
        var finder = new FoldedClickFinder();
        var tokens = polls.Split(' ');
        for (var i = 0; i < tokens.Length; i++)
        {
            var t = tokens[i];
            var tap = finder.Poll(t[0] - '0', t.Contains('p'), t.Contains('h'), t.Contains('d'));
            Assert.True(tap == t.EndsWith('!'), why + ": poll " + i + " (" + t + ") " + (tap ? "was a tap" : "was no tap"));
        }
    }
}
