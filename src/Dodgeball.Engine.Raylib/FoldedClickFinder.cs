namespace Dodgeball.Engine.Raylib;

/// <summary>
/// Tells which presses the window library never reported: the server's raw presses over the window,
/// matched against the library's own pressed edges. The two arrive on separate connections, so the
/// same press may show one poll apart on either side; a raw press still unmatched a poll later, with
/// the button up again, was a press and release folded into one poll: a tap.
/// </summary>
internal sealed class FoldedClickFinder
{
    private int _rawBefore;
    private int _libraryBefore;

    /// <summary>
    /// One poll: <paramref name="rawPresses"/> seen by the server's watch while the pointer was over
    /// the window, <paramref name="libraryPressed"/> the library's pressed edge, whether the library
    /// and the raw events hold the button now. Answers whether this poll is a tap.
    /// </summary>
    public bool Poll(int rawPresses, bool libraryPressed, bool libraryHeld, bool rawDown)
    {
        var library = libraryPressed ? 1 : 0;
        // The older side first: a press seen last poll by one side and now by the other is one press.
        var matched = Math.Min(library, _rawBefore);
        _rawBefore -= matched;
        library -= matched;
        matched = Math.Min(library, rawPresses);
        rawPresses -= matched;
        library -= matched;
        matched = Math.Min(rawPresses, _libraryBefore);
        rawPresses -= matched;

        // A later raw press means the older one was released, even if the button is down again.
        var tap = _rawBefore > 0 && !libraryHeld && (!rawDown || rawPresses > 0);
        _rawBefore = rawPresses;
        _libraryBefore = library;
        return tap;
    }
}
