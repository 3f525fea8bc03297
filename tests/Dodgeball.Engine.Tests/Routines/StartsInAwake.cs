using System.Collections;
using Dodgeball.Engine.Core;

namespace Dodgeball.Engine.Tests.Routines;

/// <summary>Starts the routine it was given as soon as it wakes.</summary>
public sealed class StartsInAwake : Component
{
    [NonSerialized] public IEnumerator? Routine;

    protected internal override void Awake()
    {
        if (Routine != null)
            StartRoutine(Routine);
    }
}
