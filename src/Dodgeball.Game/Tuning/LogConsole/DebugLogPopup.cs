using System.Globalization;
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;

namespace Dodgeball.Tuning.LogConsole;

/// <summary>The counter of errors logged since it was last reset, shown on the admin's floating button.</summary>
public sealed class DebugLogPopup : Component, IUpdate
{
    public DebugLogManager? Console;
    public Text? CountText;

    /// <summary>The badge behind the count; hidden while there is no new error.</summary>
    public GameObject? Badge;

    [NonSerialized] private int _baseline;
    [NonSerialized] private int _shown = -1;

    /// <summary>New errors since the last reset.</summary>
    public int NewErrors
    {
        get
        {
            var errors = Console != null ? Console.ErrorCount : 0;
            // A cleared console counts again from nothing.
            if (errors < _baseline)
                _baseline = 0;
            return errors - _baseline;
        }
    }

    public void Init() => Reset();

    public void Reset()
    {
        _baseline = Console != null ? Console.ErrorCount : 0;
        Refresh();
    }

    public void Update() => Refresh();

    private void Refresh()
    {
        var n = NewErrors;
        if (n == _shown)
            return;
        _shown = n;
        Badge?.SetActive(n > 0);
        if (CountText != null)
            CountText.Content = n > 99 ? "99+" : n.ToString(CultureInfo.InvariantCulture);
    }
}
