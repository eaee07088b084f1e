using Quorlind.Engine;

namespace Quorlind;

public partial class MelodyGenerator
{
    /// <summary>Where the generator draws its numbers; one source per call keeps other consumers out of its sequence.</summary>
    public interface IRandomSource
    {
        /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
        int RandomRange(int minInclusive, int maxExclusive);
    }

    /// <summary>The app's one shared random source.</summary>
    public sealed class PlatformRandomSource : IRandomSource
    {
        public static readonly PlatformRandomSource Instance = new();

        private PlatformRandomSource()
        {
        }

        public int RandomRange(int minInclusive, int maxExclusive) => Platform.RandomRange(minInclusive, maxExclusive);
    }
}
