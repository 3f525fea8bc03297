namespace Dodgeball.Frame.Tutorials;

/// <summary>One tutorial pop-up.</summary>
[Serializable]
public sealed class InfoTutorial
{
    public string Name = "";
}
