using Quorlind.Engine;
using Quorlind.Engine.Hosting;

namespace Quorlind.Tests.Theory;

/// <summary>Seeded runs must repeat: the draws happen in a fixed order from the engine's one random source.</summary>
public class DrawOrderTests
{
    [Fact]
    public void A_random_note_draws_its_position_before_its_modifier()
    {
        var expected = new List<(int, int)>();
        using (HeadlessHost.Start(new HeadlessOptions { Seed = 42 }))
            for (int i = 0; i < 50; i++)
            {
                int position = Platform.RandomRange(-17, 18);
                expected.Add((position, Platform.RandomRange(-2, 3)));
            }

        using var host = HeadlessHost.Start(new HeadlessOptions { Seed = 42 });
        var drawn = Enumerable.Range(0, 50).Select(_ => Note.RandomNoteWithTwoModifiers).Select(n => (n.Position, n.Modifier));
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void A_random_key_draws_its_mode_before_its_signature()
    {
        var modes = new List<Definitions.MAJORMINOR> { Definitions.MAJORMINOR.Major, Definitions.MAJORMINOR.Minor };
        var expected = new List<Definitions.Keys>();
        using (HeadlessHost.Start(new HeadlessOptions { Seed = 9 }))
            for (int i = 0; i < 50; i++)
            {
                var mode = modes[Platform.RandomRange(0, 2)];
                int signature = Platform.RandomRange(-3, 5);
                expected.Add(oConstants.KeyProperties.GiveKeyViaModifierAndIsMajor(signature, mode == Definitions.MAJORMINOR.Major));
            }

        using var host = HeadlessHost.Start(new HeadlessOptions { Seed = 9 });
        var range = new oConstants.KeyProperties.KeyRange(-3, 4, modes);
        Assert.Equal(expected, Enumerable.Range(0, 50).Select(_ => range.GenerateRandomKey()));
    }
}
