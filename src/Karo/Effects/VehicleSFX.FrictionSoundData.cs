using Karo.Engine.Audio;

namespace Karo;

public partial class VehicleSFX
{
    /// <summary>The source of one scrape clip and when it was last asked for.</summary>
    public sealed class FrictionSoundData
    {
        public AudioSource? Source;

        /// <summary>Game time of the last contact report for this clip, seconds.</summary>
        public float LastFrictionTime;
    }
}
