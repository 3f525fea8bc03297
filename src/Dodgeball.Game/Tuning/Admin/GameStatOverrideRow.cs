using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Progress.Gamestats;

namespace Dodgeball.Tuning.Admin;

/// <summary>One statistic override: a number input and the button that writes it into the statistic.</summary>
public sealed class GameStatOverrideRow : Component
{
    public Button? button;
    public Text? label;
    public InputField? input;
    public EnumGamestatTypeStd stat;
}
