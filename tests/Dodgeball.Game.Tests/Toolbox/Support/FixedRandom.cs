namespace Dodgeball.Game.Tests.Toolbox.Support;

/// <summary>A generator that answers a chosen draw, so that a weighted choice can be put on an exact edge.</summary>
public sealed class FixedRandom : Random
{
    public double Next01 { get; set; }

    public override double NextDouble() => Next01;

    protected override double Sample() => Next01;
}
