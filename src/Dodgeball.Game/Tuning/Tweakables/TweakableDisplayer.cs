/*
 * Holds the widgets of one tweakable row and hides their differences behind plain text.
 * ChooseInput comes first, because the kind it stores decides which widget GetInputValue and
 * SetInputValue use; an enum row then needs SetUpDropdown before its value is set. ClearValues
 * detaches the buttons before the row is reused. Widget references may be null, and the steps that
 * need a missing one are skipped.
 */
using Dodgeball.Engine.Core;
using Dodgeball.Engine.UI.Drawing;
using Dodgeball.Engine.UI.Widgets;
using Dodgeball.Presentation.Screens;

namespace Dodgeball.Tuning.Tweakables;

/// <summary>One row of the tweakable fields panel: what the field is, its live value, an input suited to its type and the buttons.</summary>
public sealed class TweakableDisplayer : Component
{
    public Text? descripion;
    public Text? currentValue;
    public Button? applyButton;
    public Button? addButton;
    public Button? substractButton;
    public InputField? inputField;
    public ToggleButton? toggleButton;
    public Dropdown? dropdown;
    public EnumTweakableInputType inputType;

    public void ChooseInput(EnumTweakableInputType kind, bool enableAddAndSubstractButtons)
    {
        inputType = kind;
        toggleButton?.GameObject.SetActive(kind == EnumTweakableInputType.toggleButton);
        inputField?.GameObject.SetActive(kind == EnumTweakableInputType.inputField);
        dropdown?.GameObject.SetActive(kind == EnumTweakableInputType.dropDown);
        addButton?.GameObject.SetActive(enableAddAndSubstractButtons);
        substractButton?.GameObject.SetActive(enableAddAndSubstractButtons);
    }

    public void SetUpDropdown(Type enumType)
    {
        if (dropdown == null)
            return;
        dropdown.ClearOptions();
        // Options are the enum's member names, the same text by which SetInputValue finds a
        // selection.
        dropdown.AddOptions(Enum.GetNames(enumType));
    }

    /// <summary>
    /// A missing toggle reads as "False" and a missing field or dropdown as empty text, so callers
    /// get a string in each case.
    /// </summary>
    public string GetInputValue() => inputType switch
    {
        EnumTweakableInputType.toggleButton => toggleButton != null && toggleButton.State ? bool.TrueString : bool.FalseString,
        EnumTweakableInputType.dropDown => dropdown?.SelectedText ?? "",
        _ => inputField?.Text ?? "",
    };

    public void SetInputValue(string text)
    {
        switch (inputType)
        {
            case EnumTweakableInputType.toggleButton:
                if (toggleButton == null)
                    return;
                // Text that does not parse as a boolean switches the toggle off.
                toggleButton.State = bool.TryParse(text, out var on) && on;
                toggleButton.InitToggle();
                return;
            case EnumTweakableInputType.dropDown:
                if (dropdown == null)
                    return;
                var options = dropdown.Options;
                // Looks for an exact, case-sensitive match; text that matches no option leaves the
                // selection unchanged.
                for (var i = 0; i < options.Count; i++)
                {
                    if (options[i] != text)
                        continue;
                    dropdown.SetValueWithoutNotify(i);
                    return;
                }
                return;
            default:
                if (inputField != null)
                    inputField.Text = text;
                return;
        }
    }

    /// <summary>
    /// The listeners capture the field and component they were made for, so a reused row that kept
    /// them would still write to its former owner.
    /// </summary>
    public void ClearValues()
    {
        applyButton?.OnClick.RemoveAllListeners();
        addButton?.OnClick.RemoveAllListeners();
        substractButton?.OnClick.RemoveAllListeners();
    }
}
