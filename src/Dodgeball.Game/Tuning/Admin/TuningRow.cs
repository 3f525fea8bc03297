using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Widgets;

namespace Dodgeball.Tuning.Admin;

/// <summary>One live-tuning row: the value's name, a button that reads it into the input, and one that sends the input.</summary>
public sealed class TuningRow : Component
{
    public TweakOwner owner;
    public int id;
    public Text? label;
    public InputField? input;
    public Button? readButton;
    public Button? sendButton;
}
