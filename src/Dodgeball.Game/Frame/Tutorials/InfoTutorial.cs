using Dodgeball.Engine.Core;
using Dodgeball.Presentation.Selectors;
using Dodgeball.Toolbox.AssetLinks;

namespace Dodgeball.Frame.Tutorials;

/// <summary>One tutorial pop-up: its picture (loaded when shown), its text and its place in the help order.</summary>
[Serializable]
public sealed class InfoTutorial : IComparable<InfoTutorial>
{
    public AssetPathLink assetPopup = new();
    public TypeOfText textDesc = new();
    public bool isTextFullScreen;
    public GameObject? objToShowOutsidePopup;
    public int PriorityHelp;
    public bool isDone;

    public int CompareTo(InfoTutorial? other) => other == null ? 1 : PriorityHelp - other.PriorityHelp;
}
