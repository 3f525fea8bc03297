using Dodgeball.Presentation.Sound;

namespace Dodgeball.Game.Tests.Sound;

/// <summary>The synthesised takes of the standard sounds: how many, how loud, and that they start and end without a click.</summary>
public sealed class StandardSoundsTests
{
    public static TheoryData<SoundRef> Standard()
    {
        var data = new TheoryData<SoundRef>();
        foreach (var type in Enum.GetValues<SoundRef>())
            if (type != SoundRef.None)
                data.Add(type);
        return data;
    }

    [Theory]
    [MemberData(nameof(Standard))]
    public void Every_standard_sound_has_one_to_three_clean_takes(SoundRef type)
    {
        var takes = StandardSounds.For(type);
        Assert.InRange(takes.Count, 1, 3);
        foreach (var take in takes)
        {
            var samples = take.Clip.Samples;
            Assert.InRange(take.Clip.Length, 0.03f, 1.6f);
            var peak = 0f;
            foreach (var s in samples)
                peak = MathF.Max(peak, MathF.Abs(s));
            Assert.Equal(0.85f, peak, 2);
            // Faded in and out: no click at either end.
            Assert.True(MathF.Abs(samples[0]) < 0.05f, take.Clip.Name + " starts with a click");
            Assert.True(MathF.Abs(samples[^1]) < 0.05f, take.Clip.Name + " ends with a click");
            Assert.InRange(take.Volume, 0.3f, 1f);
        }
        Assert.Equal(takes.Count, takes.Select(t => t.Clip).Distinct().Count());
    }

    [Fact]
    public void No_sound_has_no_takes()
    {
        Assert.Empty(StandardSounds.For(SoundRef.None));
    }
}
