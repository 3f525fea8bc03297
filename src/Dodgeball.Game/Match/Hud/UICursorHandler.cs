using Dodgeball.Engine.Core;
using Dodgeball.Engine.Runtime;
using Dodgeball.Engine.UI.Events;

namespace Dodgeball.Match.Hud;

/// <summary>
/// Counts the interface elements under the pointer, so that a touch on a button is not taken for a
/// drag in the arena. Each handler counts once between its enter and its exit.
/// </summary>
public sealed class UICursorHandler : Component, IPointerEnterHandler, IPointerExitHandler
{
    [ThreadStatic] private static int _activeCount;
    [ThreadStatic] private static WeakReference<Application>? _owner;

    [NonSerialized] private bool _entered;

    /// <summary>The count of the running application; a new application starts from 0.</summary>
    public static int ActiveCount
    {
        get
        {
            Own();
            return _activeCount;
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_entered)
            return;
        _entered = true;
        Own();
        _activeCount++;
    }

    public void OnPointerExit(PointerEventData eventData) => Leave();

    // An element destroyed under the pointer must not keep the pointer "on the interface" for ever.
    protected override void OnDestroy() => Leave();

    private void Leave()
    {
        if (!_entered)
            return;
        _entered = false;
        Own();
        if (_activeCount > 0)
            _activeCount--;
    }

    private static void Own()
    {
        var app = Application.CurrentOrNull;
        if (app == null || (_owner != null && _owner.TryGetTarget(out var owner) && ReferenceEquals(owner, app)))
            return;
        _owner = new WeakReference<Application>(app);
        _activeCount = 0;
    }
}
