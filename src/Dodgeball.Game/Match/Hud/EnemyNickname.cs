using Dodgeball.Engine.Core;
using Dodgeball.Engine.Rendering;
using Dodgeball.Match.Controllers;

namespace Dodgeball.Match.Hud;

/// <summary>The nickname floating above an enemy, as if another player were online; gone when it falls.</summary>
public sealed class EnemyNickname : Component, ILateUpdate
{
    public WorldText? Label;

    [NonSerialized] private EntityController? _owner;
    [NonSerialized] private int _nameIndex = -1;

    public int NameIndex => _nameIndex;

    public string Text => Label?.Text ?? "";

    public void SetName(string name, int index)
    {
        _nameIndex = index;
        if (Label != null)
        {
            Label.Text = name;
            Label.Enabled = true;
        }
    }

    protected override void Awake() => _owner = GetComponentInParent<EntityController>();

    public void LateUpdate()
    {
        if (Label == null || !Label.Enabled || _owner == null)
            return;
        var entity = _owner.Entity;
        if (entity != null && entity.IsDead())
            Label.Enabled = false;
    }
}
